/*
 * Drops every message, so code needing a log can run silently.
 */
namespace Velkarn.Server.Hosting;

public sealed class NullServerLog : IServerLog
{
    public static readonly NullServerLog Instance = new();

    public void Info(string message)
    {
    }

    public void Warn(string message)
    {
    }
}
