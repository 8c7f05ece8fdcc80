using System.Threading.Channels;

namespace Velkarn.Server.Hosting;

/// <summary>
/// Timestamped lines on standard output, written by one background task so that a slow console
/// (or a full pipe to a parent process) never stalls a room or a connection. When the backlog
/// passes its bound, lines are dropped and the count is reported once the writer catches up.
/// </summary>
public sealed class ConsoleServerLog : IServerLog
{
    private const int Backlog = 10_000;

    private readonly Channel<string> lines = Channel.CreateBounded<string>(
        new BoundedChannelOptions(Backlog) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
    private readonly TextWriter output;
    private long dropped;

    public ConsoleServerLog(TextWriter? output = null)
    {
        this.output = output ?? Console.Out;
        _ = Task.Run(WriteLoopAsync);
    }

    public void Info(string message) => Write("INFO", message);

    public void Warn(string message) => Write("WARN", message);

    public void Error(string message) => Write("ERROR", message);

    private void Write(string level, string message)
    {
        if (!lines.Writer.TryWrite($"{DateTime.UtcNow:HH:mm:ss.fff} {level} {message}"))
        {
            Interlocked.Increment(ref dropped);
        }
    }

    private async Task WriteLoopAsync()
    {
        await foreach (string line in lines.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            long lost = Interlocked.Exchange(ref dropped, 0);
            if (lost > 0)
            {
                await output.WriteLineAsync($"{DateTime.UtcNow:HH:mm:ss.fff} WARN log backlog full: {lost} lines dropped").ConfigureAwait(false);
            }

            await output.WriteLineAsync(line).ConfigureAwait(false);
        }
    }
}
