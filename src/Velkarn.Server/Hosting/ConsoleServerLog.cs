namespace Velkarn.Server.Hosting;

/// <summary>Timestamped lines on standard output; writes are serialised by the console itself.</summary>
public sealed class ConsoleServerLog : IServerLog
{
    public void Info(string message) => Write("INFO", message);

    public void Warn(string message) => Write("WARN", message);

    private static void Write(string level, string message) =>
        Console.Out.WriteLine($"{DateTime.UtcNow:HH:mm:ss.fff} {level} {message}");
}
