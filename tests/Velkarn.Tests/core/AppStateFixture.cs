using QuillonFamilyGames;
using Velkarn.Platform;

namespace Velkarn.Tests.Core;

/// <summary>
/// A headless host with a temp preference file and a set clock, fresh app-state statics, and the
/// error lines logged while the test runs.
/// </summary>
public abstract class AppStateFixture : IDisposable
{
    protected static readonly DateTime Morning = new(2026, 3, 14, 9, 30, 0, DateTimeKind.Local);

    protected readonly TestHost Host;
    protected readonly List<string> Errors = new();

    protected AppStateFixture()
    {
        Host = TestHost.Start(now: Morning);
        // Built-in settings only: no settings file, no VELKARN_* variables of the machine running the tests.
        AppSettings.Load(Array.Empty<string>(), Path.Combine(Path.GetTempPath(), "velkarn-no-settings", "settings.json"), new System.Collections.Hashtable());
        Debug.logMessageReceived += OnLog;
    }

    public void Dispose()
    {
        Debug.logMessageReceived -= OnLog;
        Cleanup();
        Host.Dispose();
    }

    /// <summary>Per-test clean-up, run before the host goes.</summary>
    protected virtual void Cleanup() { }

    /// <summary>What a new run of the app starts from: nothing in memory, the store as it is on disk.</summary>
    protected static void ResetAppState()
    {
        LocalPlayer.Reset();
        LocalVariable.Reset();
        RewardsAndStats.Reset();
        DailyTask.Reset();
    }

    void OnLog(string message, LogType type)
    {
        if (type is LogType.Error or LogType.Exception) Errors.Add(message);
    }
}
