using System.Diagnostics;
using Npgsql;

namespace Velkarn.Testing;

/// <summary>
/// The PostgreSQL server tests run against. The test script starts one and hands its connection string
/// in VELKARN_TEST_POSTGRES; a test run started by hand starts a private one through scripts/postgres.sh
/// and stops it when the process ends. Each caller gets a database of its own.
/// </summary>
public static class LocalPostgres
{
    public const string Variable = "VELKARN_TEST_POSTGRES";

    private static readonly SemaphoreSlim Gate = new(1, 1);
    private static string? adminConnection;
    private static int databases;

    /// <summary>Creates an empty database and returns a connection string to it.</summary>
    public static async Task<string> CreateDatabaseAsync(string prefix = "t")
    {
        string admin = await AdminConnectionAsync().ConfigureAwait(false);
        string full = $"{prefix}_{Environment.ProcessId}_{Interlocked.Increment(ref databases)}_{Guid.NewGuid():N}";
        // PostgreSQL keeps 63 bytes of a name; a short process id leaves the text shorter than that already.
        string name = full[..Math.Min(60, full.Length)].ToLowerInvariant();
        await using (var connection = new NpgsqlConnection(admin))
        {
            await connection.OpenAsync().ConfigureAwait(false);
            await using var create = new NpgsqlCommand($"CREATE DATABASE \"{name}\"", connection);
            await create.ExecuteNonQueryAsync().ConfigureAwait(false);
        }

        return new NpgsqlConnectionStringBuilder(admin) { Database = name }.ConnectionString;
    }

    /// <summary>The server's maintenance database (for tests that need the server itself).</summary>
    public static Task<string> AdminConnectionAsync() =>
        adminConnection is { } known ? Task.FromResult(known) : StartAsync();

    private static async Task<string> StartAsync()
    {
        await Gate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (adminConnection is { } known)
            {
                return known;
            }

            string? given = Environment.GetEnvironmentVariable(Variable);
            adminConnection = string.IsNullOrWhiteSpace(given) ? await StartPrivateServerAsync().ConfigureAwait(false) : given;
            return adminConnection;
        }
        finally
        {
            Gate.Release();
        }
    }

    private static async Task<string> StartPrivateServerAsync()
    {
        string script = Path.Combine(RepositoryRoot(), "scripts", "postgres.sh");
        string folder = Path.Combine(Path.GetTempPath(), $"velkarn-pg-{Environment.ProcessId}-{Guid.NewGuid():N}");
        string output = await RunAsync(script, "start", folder).ConfigureAwait(false);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                using Process? stop = Process.Start(new ProcessStartInfo("bash", [script, "stop", folder]) { UseShellExecute = false });
                stop?.WaitForExit(20_000);
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception)
            {
                // A temp folder left behind is harmless.
            }
        };
        return output.Trim().Split('\n')[^1];
    }

    private static async Task<string> RunAsync(string script, string verb, string folder)
    {
        var info = new ProcessStartInfo("bash", [script, verb, folder])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using Process process = Process.Start(info) ?? throw new InvalidOperationException("bash did not start");
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().ConfigureAwait(false);
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"PostgreSQL did not start: {await stderr.ConfigureAwait(false)}");
        }

        return await stdout.ConfigureAwait(false);
    }

    private static string RepositoryRoot()
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Velkarn.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("the repository root (Velkarn.slnx) is not above " + AppContext.BaseDirectory);
    }
}
