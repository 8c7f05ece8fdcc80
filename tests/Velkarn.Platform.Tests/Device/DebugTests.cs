/*
 * Follows log lines from the Debug calls to their outlets: listeners, the log file and standard
 * error. The tests start a TestHost, log a few lines and compare what each outlet received, with
 * t.logs holding what reached the host's listener. Output is examined only after Flush or a host
 * shutdown, because a line may still be on its way when the log call returns.
 */
namespace Velkarn.Platform.Tests.Device;

[Collection("engine")]
public class DebugTests
{
    [Fact]
    public void LinesReachListenersAndTheLogFileFromAnyThread()
    {
        using var t = TestHost.Start();
        var path = Path.Combine(t.tempFolder, "own.log");
        Debug.UseLogFile(path);
        Debug.Log("hello");
        Debug.LogWarning("careful");
        var worker = new Thread(() => Debug.LogError("from a socket thread"));
        worker.Start();
        // Joining before the next call fixes the order, so the error is expected ahead of the
        // exception in the list below.
        worker.Join();
        Debug.LogException(new InvalidOperationException("broken"));

        Assert.True(Debug.Flush());
        Assert.Equal(new[] { LogType.Log, LogType.Warning, LogType.Error, LogType.Exception }, t.logs.Select(l => l.type));
        var file = File.ReadAllText(path);
        Assert.Contains("[Info] hello", file);
        Assert.Contains("[Warning] careful", file);
        Assert.Contains("[Error] from a socket thread", file);
        Assert.Contains("InvalidOperationException: broken", file);
    }

    [Fact]
    public void AQuietTerminalGetsWarningsAndWorseWhileTheFileKeepsEveryLine()
    {
        using var t = TestHost.Start();
        var path = Path.Combine(t.tempFolder, "quiet.log");
        Debug.UseLogFile(path);
        var stderr = new StringWriter();
        // Console.Error is shared by the process, so the old writer is kept and restored even when
        // an assertion fails.
        var before = Console.Error;
        Console.SetError(stderr);
        try
        {
            Debug.writeToConsole = true; // the test host keeps the terminal off
            Debug.consoleShowsInfo = false;
            Debug.Log("routine detail");
            Debug.LogWarning("careful");
            Debug.LogError("broken");
            Debug.LogException(new InvalidOperationException("thrown"));
            // There is no Flush before this switch, so "routine detail" stays off the terminal
            // only if the setting in force at the time of the call counts, not the one at the time
            // of writing.
            Debug.consoleShowsInfo = true;
            Debug.Log("verbose again");
            Assert.True(Debug.Flush());
        }
        finally
        {
            Console.SetError(before);
        }

        var terminal = stderr.ToString();
        Assert.DoesNotContain("routine detail", terminal);
        foreach (var shown in new[] { "[Warning] careful", "[Error] broken", "InvalidOperationException: thrown", "[Info] verbose again" })
            Assert.Contains(shown, terminal);
        Assert.Contains("[Info] routine detail", File.ReadAllText(path));
    }

    [Fact]
    public void UnwritableLogFileFallsBackToStderrWithoutThrowing()
    {
        using var t = TestHost.Start();
        var blocker = Path.Combine(t.tempFolder, "file-not-dir");
        File.WriteAllText(blocker, "");
        // A plain file stands where a folder is needed, so opening the log fails whatever rights
        // the test runs with.
        Debug.UseLogFile(Path.Combine(blocker, "x.log"));
        Debug.Log("still fine");
        Assert.True(Debug.Flush());
        Assert.Contains(t.logs, l => l.message == "still fine");
    }

    /// <summary>A file that takes its time over every line, as a slow disk does.</summary>
    sealed class SlowFile(List<string> lines) : StringWriter
    {
        public override void WriteLine(string? value)
        {
            // The event is never set, so the wait lasts its full 200 ms; a shutdown that did not
            // wait would find the list still empty.
            new ManualResetEventSlim().Wait(TimeSpan.FromMilliseconds(200));
            lock (lines) lines.Add(value ?? "");
        }
    }

    [Fact]
    public void HostShutdownWaitsForTheLogToReachItsFile()
    {
        using var t = TestHost.Start();
        var lines = new List<string>();
        Debug.openFileOverride = _ => new SlowFile(lines);
        Debug.UseLogFile(Path.Combine(t.tempFolder, "slow.log"));
        Debug.Log("the last words");

        // No Flush comes first, so Shutdown itself has to wait for the pending line.
        t.host.Shutdown();
        lock (lines) Assert.Single(lines, l => l.EndsWith("[Info] the last words", StringComparison.Ordinal));
    }

    [Fact]
    public void AListenerThatThrowsNeitherReachesTheCallerNorSilencesTheOthers()
    {
        using var t = TestHost.Start();
        Debug.logMessageReceived += (_, _) => throw new InvalidOperationException("listener bug");
        Debug.Log("heard anyway");
        // A second message shows that delivery goes on after the first throw. The exact list below
        // also rules out the listener's own exception appearing as a log line.
        Debug.Log("and again");

        Assert.Equal(new[] { "heard anyway", "and again" }, t.logs.Select(l => l.message));
    }
}
