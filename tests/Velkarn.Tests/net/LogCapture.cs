/*
 * Subscribes to the static debug log event and keeps each line under a lock, so tests can read the
 * log while other threads write to it.
 */
using Velkarn.Platform;

namespace Velkarn.Tests.Net;

/// <summary>Collects debug log lines from any thread while alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<(string text, LogType type)> entries = new();
    private readonly bool capture;

    /// <summary>
    /// With capture off nothing is subscribed and the lists stay empty.
    /// </summary>
    public LogCapture(bool capture = true)
    {
        this.capture = capture;
        if (capture)
        {
            Debug.logMessageReceived += OnLog;
        }
    }

    public List<(string text, LogType type)> Entries
    {
        get
        {
            // Returns a copy, so callers can enumerate it while new lines arrive.
            lock (entries)
            {
                return entries.ToList();
            }
        }
    }

    public List<string> Lines => Entries.Select(e => e.text).ToList();

    public void Dispose()
    {
        if (capture)
        {
            Debug.logMessageReceived -= OnLog;
        }
    }

    private void OnLog(string text, LogType type)
    {
        lock (entries)
        {
            entries.Add((text, type));
        }
    }
}
