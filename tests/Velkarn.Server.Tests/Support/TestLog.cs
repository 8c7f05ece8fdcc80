/*
 * Collects log lines in a concurrent queue, so the server can append while a test reads. Each line
 * gets its level as a prefix, which Has and WaitForAsync can match as part of a fragment.
 */
using System.Collections.Concurrent;
using Velkarn.Server.Hosting;

namespace Velkarn.Server.Tests.Support;

/// <summary>Keeps the server's log lines so tests can check that a refusal was logged.</summary>
public sealed class TestLog : IServerLog
{
    private readonly ConcurrentQueue<string> lines = new();

    public IReadOnlyCollection<string> Lines => lines;

    public void Info(string message) => lines.Enqueue("INFO " + message);

    public void Warn(string message) => lines.Enqueue("WARN " + message);

    public void Error(string message) => lines.Enqueue("ERROR " + message);

    public bool Has(string fragment) => lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));

    public async Task WaitForAsync(string fragment, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(10));
        // The log is searched before the deadline is checked, so a line written earlier returns at
        // once, even with a zero timeout.
        while (!Has(fragment))
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"no log line with '{fragment}'. Log:\n{string.Join("\n", lines)}");
            }

            await Task.Delay(20);
        }
    }
}
