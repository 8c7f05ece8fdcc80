using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Velkarn.Server.Hosting;

namespace Velkarn.Server.Tests.Operations;

/// <summary>The game server as an operator starts it: its own process, its log on standard output.</summary>
public sealed partial class StandaloneProgramTests
{
    [Fact]
    public async Task It_logs_one_timed_line_per_event_and_serves_health_on_its_metrics_port_by_default()
    {
        await using var server = await ServerRun.StartAsync("--token-key", Support.TestTokens.KeySetting);
        Match metrics = await server.WaitForLineAsync(MetricsLine());
        using var http = new HttpClient();
        string root = $"http://127.0.0.1:{metrics.Groups[1].Value}";
        Assert.Equal("alive\n", await http.GetStringAsync(root + "/healthz"));
        Assert.Equal("ready\n", await http.GetStringAsync(root + "/readyz"));
        Assert.Contains("velkarn_rooms", await http.GetStringAsync(root + "/metrics"));

        string output = await server.StopAsync();
        Assert.Matches(@"(?m)^\d\d:\d\d:\d\d\.\d{3} INFO game server listening on 127\.0\.0\.1:\d+$", output);
        Assert.Matches(@"(?m)^\d\d:\d\d:\d\d\.\d{3} INFO game server stopped$", output);
    }

    [Fact]
    public async Task A_warning_level_keeps_the_warnings_and_drops_the_information()
    {
        // No token key: the server warns at start that no web API shares its key. At this level it writes no line
        // naming the port it bound, so this run is given its port, and a port taken meanwhile is tried again.
        int port = 0;
        ServerRun? started = null;
        for (int attempt = 1; started is null; attempt++)
        {
            port = ServerRun.FreePort();
            ServerRun run = await ServerRun.StartAsync("--log-level", "Warning", "--port", port.ToString());
            if (attempt == 5 || !await run.PortTakenAsync(WarningLine()))
            {
                started = run;
            }
            else
            {
                await run.DisposeAsync();
            }
        }

        await using ServerRun server = started;
        await server.WaitForLineAsync(WarningLine());
        await server.WaitUntilAcceptingAsync(port);
        string output = await server.StopAsync();
        Assert.Matches(@"(?m)^\d\d:\d\d:\d\d\.\d{3} WARN no token key is set", output);
        Assert.DoesNotContain(" INFO ", output);
    }

    [GeneratedRegex(@"WARN no token key is set")]
    private static partial Regex WarningLine();

    [GeneratedRegex(@"metrics and health on http://127\.0\.0\.1:(\d+)/")]
    private static partial Regex MetricsLine();

    private sealed class ServerRun : IAsyncDisposable
    {
        private readonly Process process;
        private readonly List<string> lines = new();
        private readonly string folder;

        private ServerRun(Process process, string folder)
        {
            this.process = process;
            this.folder = folder;
        }

        /// <summary>Starts the server on a port the system chooses, unless the arguments name one (a later flag wins).</summary>
        public static Task<ServerRun> StartAsync(params string[] args)
        {
            string folder = Directory.CreateTempSubdirectory("velkarn-standalone-").FullName;
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (string arg in (string[])[typeof(GameServerHost).Assembly.Location, "--port", "0",
                         "--metrics-port", "0", "--inbox-db", Path.Combine(folder, "inbox.db"), .. args])
            {
                info.ArgumentList.Add(arg);
            }

            // The voice relay stays off (no signing key), and no settings file of the user's is read.
            info.Environment.Remove("VELKARN_VOICE_SIGNING_KEY");
            info.Environment["HOME"] = folder;
            info.Environment["XDG_CONFIG_HOME"] = folder;
            var run = new ServerRun(Process.Start(info)!, folder);
            run.process.OutputDataReceived += (_, e) => run.Add(e.Data);
            run.process.ErrorDataReceived += (_, e) => run.Add(e.Data);
            run.process.BeginOutputReadLine();
            run.process.BeginErrorReadLine();
            return Task.FromResult(run);
        }

        private void Add(string? line)
        {
            if (line is null)
            {
                return;
            }

            lock (lines)
            {
                lines.Add(line);
            }
        }

        private string Output()
        {
            lock (lines)
            {
                return string.Join('\n', lines);
            }
        }

        public async Task<Match> WaitForLineAsync(Regex pattern)
        {
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            while (true)
            {
                Match m = pattern.Match(Output());
                if (m.Success)
                {
                    return m;
                }

                Assert.False(process.HasExited, "the server ended:\n" + Output());
                await Task.Delay(50, limit.Token);
            }
        }

        /// <summary>Waits for the line that comes after the bind, or the end of a server that could not bind.</summary>
        public async Task<bool> PortTakenAsync(Regex afterBind)
        {
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            while (!afterBind.IsMatch(Output()))
            {
                if (process.HasExited)
                {
                    await process.WaitForExitAsync(limit.Token); // the output's last lines
                    return Output().Contains("Address already in use", StringComparison.Ordinal);
                }

                await Task.Delay(50, limit.Token);
            }

            return false;
        }

        public async Task WaitUntilAcceptingAsync(int port)
        {
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            while (true)
            {
                try
                {
                    using var probe = new TcpClient();
                    await probe.ConnectAsync(IPAddress.Loopback, port, limit.Token);
                    return;
                }
                catch (SocketException)
                {
                    Assert.False(process.HasExited, "the server ended:\n" + Output());
                    await Task.Delay(50, limit.Token);
                }
            }
        }

        /// <summary>Stops it as SIGTERM does and returns everything it wrote.</summary>
        public async Task<string> StopAsync()
        {
            using (Process term = Process.Start("kill", ["-TERM", process.Id.ToString()]))
            {
                await term.WaitForExitAsync();
            }

            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await process.WaitForExitAsync(limit.Token);
            process.WaitForExit(); // the output's last lines
            return Output();
        }

        /// <summary>A port free now and let go: only for a run that must be told its port ahead.</summary>
        public static int FreePort()
        {
            using var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            return ((IPEndPoint)listener.LocalEndpoint).Port;
        }

        public async ValueTask DisposeAsync()
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                await process.WaitForExitAsync();
            }

            process.Dispose();
            Directory.Delete(folder, recursive: true);
        }
    }
}
