/*
 * Launches the web API through a shell that sets the descriptor limit, and hands it to the caller
 * only once it answers HTTP requests. From then on both output streams flow through OnLine into a
 * log file, where warning and error lines are counted. Memory is read from /proc, so this needs
 * Linux. Disposing kills the server if it still runs, then closes the log.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Velkarn.LoadTest;

/// <summary>The web API in its own process under a descriptor limit, on a loopback port picked here.</summary>
public sealed class WebApiProcess : IAsyncDisposable
{
    private readonly Process process;
    private readonly StreamWriter logFile;
    private long errorLines;

    private WebApiProcess(Process process, int port, string logPath)
    {
        this.process = process;
        Port = port;
        LogPath = logPath;
        // AutoFlush lets the log be read while the server is still running.
        logFile = new StreamWriter(logPath) { AutoFlush = true };
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    public string LogPath { get; }

    public bool HasExited => process.HasExited;

    /// <summary>Lines the server wrote at warning level or above ("warn:", "fail:", "crit:").</summary>
    public long ErrorLines => Interlocked.Read(ref errorLines);

    public static async Task<WebApiProcess> StartAsync(string database, string tokenKey, int openFileLimit)
    {
        int port = FreePort();
        string dll = typeof(Velkarn.WebApi.WebApiHost).Assembly.Location;
        var info = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The shell lowers its own limit and becomes the server.
        info.ArgumentList.Add("-c");
        // With exec the server keeps the shell's process id, so ResidentBytes and Kill reach the
        // server itself. The && stops the launch if the limit can't be set.
        info.ArgumentList.Add($"ulimit -n {openFileLimit} && exec dotnet \"$@\"");
        // Fills the shell's $0; without it the dll path would land there and be missing from "$@".
        info.ArgumentList.Add("sh");
        foreach (string arg in new[]
        {
            dll, "--urls", $"http://127.0.0.1:{port}", $"--WebApi:DatabasePath={database}", $"--WebApi:TokenKey={tokenKey}",
            "--WebApi:NewUsersPerMinutePerAddress=100000",
        })
        {
            info.ArgumentList.Add(arg);
        }

        // The log name carries the load test's own process id, so runs side by side write separate
        // files.
        var api = new WebApiProcess(Process.Start(info) ?? throw new InvalidOperationException("web API did not start"), port,
            Path.Combine(Path.GetTempPath(), $"velkarn-soak-webapi-{Environment.ProcessId}.log"));
        api.process.OutputDataReceived += (_, e) => api.OnLine(e.Data);
        api.process.ErrorDataReceived += (_, e) => api.OnLine(e.Data);
        // Reading starts before the wait below, since a full pipe would block the server's writes.
        api.process.BeginOutputReadLine();
        api.process.BeginErrorReadLine();
        await api.WaitUntilAnsweringAsync(TimeSpan.FromSeconds(30));
        return api;
    }

    public long ResidentBytes()
    {
        foreach (string line in File.ReadLines($"/proc/{process.Id}/status"))
        {
            // The value is in kB: "VmRSS: 2048 kB" splits into three parts, and part 1 gives 2048
            // * 1024 = 2097152 bytes.
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        }
        return 0;
    }

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            process.Kill();
            // Waiting lets the redirected output reach its end before the log is closed.
            await process.WaitForExitAsync();
        }
        process.Dispose();
        await logFile.DisposeAsync();
    }

    private async Task WaitUntilAnsweringAsync(TimeSpan limit)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var clock = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                // Throws on an error status as well, so only a successful answer ends the wait.
                // Once the limit has passed or the process has exited, the filter below no longer
                // matches and the exception reaches StartAsync's caller.
                await http.GetStringAsync(BaseUrl + "Extras/GetCurrentTime");
                return;
            }
            catch (Exception e) when ((e is HttpRequestException or TaskCanceledException) && clock.Elapsed < limit && !process.HasExited)
            {
                await Task.Delay(200);
            }
        }
    }

    private void OnLine(string? line)
    {
        // Null marks the end of a stream.
        if (line is null) return;
        // Output and error lines can arrive on different threads, and StreamWriter doesn't
        // synchronize its writes.
        lock (logFile) logFile.WriteLine(line);
        if (line.StartsWith("warn:", StringComparison.Ordinal) || line.StartsWith("fail:", StringComparison.Ordinal)
            || line.StartsWith("crit:", StringComparison.Ordinal))
            Interlocked.Increment(ref errorLines);
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        // Port 0 made the system choose; the real number is known only after Start, and disposing
        // the probe frees it for the server.
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
