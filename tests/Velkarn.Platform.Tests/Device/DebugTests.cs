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
        worker.Join();
        Debug.LogException(new InvalidOperationException("broken"));

        Assert.Equal(new[] { LogType.Log, LogType.Warning, LogType.Error, LogType.Exception }, t.logs.Select(l => l.type));
        var file = File.ReadAllText(path);
        Assert.Contains("[Info] hello", file);
        Assert.Contains("[Warning] careful", file);
        Assert.Contains("[Error] from a socket thread", file);
        Assert.Contains("InvalidOperationException: broken", file);
    }

    [Fact]
    public void UnwritableLogFileFallsBackToStderrWithoutThrowing()
    {
        using var t = TestHost.Start();
        var blocker = Path.Combine(t.tempFolder, "file-not-dir");
        File.WriteAllText(blocker, "");
        Debug.UseLogFile(Path.Combine(blocker, "x.log"));
        Debug.Log("still fine");
        Assert.Contains(t.logs, l => l.message == "still fine");
    }
}
