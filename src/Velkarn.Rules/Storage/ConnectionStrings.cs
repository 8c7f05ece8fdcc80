using System.Data.Common;

namespace Velkarn.Rules.Storage;

/// <summary>What both servers read from a database setting.</summary>
public static class ConnectionStrings
{
    /// <summary>
    /// True for a connection string naming a Host (or Server): PostgreSQL. Parsed rather than matched on its
    /// start, since "Username=api;Host=db" is as much PostgreSQL as "Host=db;..."; a file path is not one.
    /// </summary>
    public static bool NamesPostgres(string setting)
    {
        var builder = new DbConnectionStringBuilder();
        try
        {
            builder.ConnectionString = setting;
        }
        catch (ArgumentException)
        {
            return false;
        }

        return builder.ContainsKey("Host") || builder.ContainsKey("Server");
    }
}
