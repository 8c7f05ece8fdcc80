namespace Velkarn.Server.Hosting;

/// <summary>Where the server writes its one-line events. Implementations must be thread-safe.</summary>
public interface IServerLog
{
    void Info(string message);

    void Warn(string message);
}
