namespace Velkarn.Server.Hosting;

/// <summary>Where the server writes its one-line events. Implementations must be thread-safe.</summary>
public interface IServerLog
{
    void Info(string message);

    void Warn(string message);

    /// <summary>Something was lost that an operator must act on (a log without levels shows it as a warning).</summary>
    void Error(string message) => Warn(message);
}
