using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Velkarn.WebApiLoad;

/// <summary>A web API process on a free loopback port over a fresh SQLite file, with the new-player limit out of the way.</summary>
public sealed class WebApiProcess : IAsyncDisposable
{
    private readonly Process process;
    private readonly string folder;

    private WebApiProcess(Process process, string folder, Uri baseAddress)
    {
        this.process = process;
        this.folder = folder;
        BaseAddress = baseAddress;
    }

    public Uri BaseAddress { get; }

    public static async Task<WebApiProcess> StartAsync(string dll, IEnumerable<string> environment)
    {
        string folder = Path.Combine(Path.GetTempPath(), $"velkarn-webapi-load-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        int port;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }

        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(dll);
        info.ArgumentList.Add("--urls");
        info.ArgumentList.Add($"http://127.0.0.1:{port}");
        info.Environment["VELKARN_WebApi__DatabasePath"] = Path.Combine(folder, "webapi.db");
        info.Environment["VELKARN_WebApi__NewUsersPerMinutePerAddress"] = "100000000";
        info.Environment["VELKARN_WebApi__TokenKey"] = "load-test-key-0123456789abcdef";
        foreach (string pair in environment)
        {
            int eq = pair.IndexOf('=');
            info.Environment[pair[..eq]] = pair[(eq + 1)..];
        }

        Process process = Process.Start(info) ?? throw new InvalidOperationException("web API did not start");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine("  web API: " + e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var api = new WebApiProcess(process, folder, new Uri($"http://127.0.0.1:{port}/"));
        using var probeClient = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var started = Stopwatch.StartNew();
        while (started.Elapsed < TimeSpan.FromSeconds(30))
        {
            try
            {
                using HttpResponseMessage answer = await probeClient.GetAsync(new Uri(api.BaseAddress, "Extras/GetCurrentTime"));
                return api;
            }
            catch (HttpRequestException)
            {
                await Task.Delay(200);
            }
        }

        throw new InvalidOperationException("web API did not answer in 30 s");
    }

    /// <summary>User plus system CPU seconds so far.</summary>
    public double CpuSeconds()
    {
        string stat = File.ReadAllText($"/proc/{process.Id}/stat");
        string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
    }

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            process.Kill();
            await process.WaitForExitAsync();
        }

        process.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
