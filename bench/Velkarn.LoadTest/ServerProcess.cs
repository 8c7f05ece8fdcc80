using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Velkarn.LoadTest;

/// <summary>The game server in its own process, so its CPU and memory are measured alone.</summary>
public sealed partial class ServerProcess : IAsyncDisposable
{
    private readonly Process process;
    private readonly TaskCompletionSource<int> port = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource<int> voicePort = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly List<string> warnings = new();
    private long warningCount;
    private volatile string lastRuntime = string.Empty;

    private readonly StreamWriter logFile;

    private ServerProcess(Process process, string logPath)
    {
        this.process = process;
        LogPath = logPath;
        logFile = new StreamWriter(logPath) { AutoFlush = true };
    }

    /// <summary>Everything the server wrote.</summary>
    public string LogPath { get; }

    public bool HasExited => process.HasExited;

    public int Pid => process.Id;

    public long WarningCount => Interlocked.Read(ref warningCount);

    /// <summary>The server's latest runtime line (collector and thread-pool figures), when it writes them.</summary>
    public string LastRuntime => lastRuntime;

    /// <summary>Starts the server; with <paramref name="openFileLimit"/> it runs under that descriptor limit.</summary>
    /// <param name="dll">The program to run; the game server unless given (the reference relay is this program).</param>
    /// <param name="name">Tells apart the logs of the servers of one run.</param>
    public static async Task<ServerProcess> StartAsync(IEnumerable<string> settings, IEnumerable<string> environment,
        int? openFileLimit = null, string? dll = null, string name = "server")
    {
        dll ??= typeof(Velkarn.Server.Hosting.GameServerHost).Assembly.Location;
        var info = new ProcessStartInfo(openFileLimit is null ? "dotnet" : "/bin/sh")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        if (openFileLimit is { } limit)
        {
            // The shell lowers its own limit and becomes the server, so the pid measured is the server's.
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add($"ulimit -n {limit} && exec dotnet \"$@\"");
            info.ArgumentList.Add("sh");
        }

        info.ArgumentList.Add(dll);
        foreach (string setting in settings)
        {
            info.ArgumentList.Add(setting);
        }

        foreach (string pair in environment)
        {
            int eq = pair.IndexOf('=');
            info.Environment[pair[..eq]] = pair[(eq + 1)..];
        }

        var server = new ServerProcess(Process.Start(info) ?? throw new InvalidOperationException("server did not start"),
            Path.Combine(Path.GetTempPath(), $"velkarn-load-{name}-{Environment.ProcessId}.log"));
        server.process.OutputDataReceived += (_, e) => server.OnLine(e.Data);
        server.process.ErrorDataReceived += (_, e) => server.OnLine(e.Data);
        server.process.BeginOutputReadLine();
        server.process.BeginErrorReadLine();
        await server.port.Task.WaitAsync(TimeSpan.FromSeconds(30));
        return server;
    }

    public Task<int> Port => port.Task;

    /// <summary>The voice relay's port, when the server runs one (VELKARN_VOICE_SIGNING_KEY).</summary>
    public Task<int> VoicePort => voicePort.Task;

    public IReadOnlyList<string> FirstWarnings
    {
        get
        {
            lock (warnings)
            {
                // A copy, since OnLine may add to the list while the caller walks it.
                return warnings.ToList();
            }
        }
    }

    /// <summary>Resident memory in bytes.</summary>
    public long ResidentBytes()
    {
        foreach (string line in File.ReadLines($"/proc/{Pid}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            {
                // The kernel gives kB: a value of 20480 becomes 20,971,520 bytes.
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
            }
        }

        return 0;
    }

    /// <summary>User plus system CPU time used so far.</summary>
    public TimeSpan CpuTime()
    {
        string stat = File.ReadAllText($"/proc/{Pid}/stat");
        // The process name stands in parentheses and may hold spaces, so splitting starts after
        // the last ')', at the third field. The 14th and 15th, user and system ticks, are
        // therefore at 11 and 12.
        string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        long ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        // Counts 100 ticks to the second: 250 ticks are 2.5 s.
        return TimeSpan.FromSeconds(ticks / 100.0);
    }

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            process.Kill();
            // Also waits for the redirected output to end, so the last lines reach the log before
            // it is closed.
            await process.WaitForExitAsync();
        }

        process.Dispose();
        await logFile.DisposeAsync();
    }

    private void OnLine(string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (logFile)
        {
            logFile.WriteLine(line);
        }

        if (line.StartsWith("runtime ", StringComparison.Ordinal))
        {
            lastRuntime = line;
            return;
        }

        Match voice = VoiceListeningLine().Match(line);
        Match listening = ListeningLine().Match(line);
        if (voice.Success)
        {
            voicePort.TrySetResult(int.Parse(voice.Groups[1].Value, CultureInfo.InvariantCulture));
        }
        else if (listening.Success)
        {
            port.TrySetResult(int.Parse(listening.Groups[1].Value, CultureInfo.InvariantCulture));
        }

        if (line.Contains(" WARN ", StringComparison.Ordinal))
        {
            Interlocked.Increment(ref warningCount);
            lock (warnings)
            {
                if (warnings.Count < 10)
                {
                    warnings.Add(line);
                }
            }
        }
    }

    [GeneratedRegex(@"listening on [^ ]*:(\d+)$")]
    private static partial Regex ListeningLine();

    [GeneratedRegex(@"voice relay listening on [^ ]*:(\d+)$")]
    private static partial Regex VoiceListeningLine();
}
