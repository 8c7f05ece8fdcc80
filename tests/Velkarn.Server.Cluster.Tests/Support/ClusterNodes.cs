using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Velkarn.Server.Tests.Support;
using Velkarn.Testing;

namespace Velkarn.Server.Cluster.Tests.Support;

/// <summary>One cluster node as its own process, as an operator starts it.</summary>
public sealed partial class NodeProcess : IAsyncDisposable
{
    private readonly Process process;
    /// <summary>
    /// Filled from the output callbacks while tests read it, so both sides lock on the list itself.
    /// </summary>
    private readonly List<string> lines = new();
    /// <summary>
    /// Completed by the serving line or failed by the start timeout, whichever comes first; the Try
    /// calls let the later one pass without effect. Asynchronous continuations keep the code
    /// awaiting it from running inside the output callback.
    /// </summary>
    private readonly TaskCompletionSource<int> port = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private NodeProcess(Process process) => this.process = process;

    public int Port { get; private set; }

    public int SiloPort { get; private set; }

    /// <summary>The operators' port (/metrics, /healthz, /readyz), 0 until the node has said where it is.</summary>
    public int MetricsPort { get; private set; }

    /// <summary>
    /// Empty until the serving line is read, and set by the time StartAsync returns.
    /// </summary>
    public string NodeId { get; private set; } = "";

    public bool HasExited => process.HasExited;

    public static async Task<NodeProcess> StartAsync(string database, string clusterId, string folder, params string[] extra)
    {
        // The silo port is picked ahead and let go (see FreePort), so another process may take it first: the node
        // then fails to listen, and starts again on another.
        for (int attempt = 1; ; attempt++)
        {
            NodeProcess node = Launch(database, clusterId, FreePort(), extra);
            try
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
                await using (timeout.Token.Register(() => node.port.TrySetException(new TimeoutException("node did not start:\n" + node.Log()))))
                {
                    node.Port = await node.port.Task;
                }

                return node;
            }
            catch (SiloPortTakenException) when (attempt < 5)
            {
                await node.DisposeAsync();
            }
            catch
            {
                await node.DisposeAsync();
                throw;
            }
        }
    }

    private static NodeProcess Launch(string database, string clusterId, int siloPort, string[] extra)
    {
        string dll = Path.Combine(NodeBinaries(), "Velkarn.Server.Cluster.dll");
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        string[] args =
        [
            dll, "--cluster-db", database, "--cluster-id", clusterId, "--silo-port", siloPort.ToString(),
            "--port", "0", "--metrics-port", "0",
            "--token-key", TestTokens.KeySetting, "--bot-fill-seconds", "60",
            // Turns follow each other at once and a finished room closes a second after its rematch offer ends
            // unanswered, so a whole match takes seconds, not the minute of the defaults. A test that needs its own
            // pace names it after these: the later flag wins.
            "--turn-gap-seconds", "0.02", "--rematch-seconds", "1", "--linger-seconds", "1",
            .. extra,
        ];
        foreach (string arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        var node = new NodeProcess(Process.Start(info)!) { SiloPort = siloPort };
        node.process.OutputDataReceived += (_, e) => node.OnLine(e.Data);
        node.process.ErrorDataReceived += (_, e) => node.OnLine(e.Data);
        node.process.BeginOutputReadLine();
        node.process.BeginErrorReadLine();
        return node;
    }

    public Task<ProtocolClient> ConnectAsync(string playerId) => ProtocolClient.ConnectAsync(Port, playerId);

    /// <summary>Every line the node has written so far.</summary>
    public string Log()
    {
        lock (lines)
        {
            return string.Join('\n', lines);
        }
    }

    /// <summary>True when this node hosts the room.</summary>
    public bool Hosts(string room) => Log().Contains($"room {room}: opened on node", StringComparison.Ordinal);

    /// <summary>Waits until a line containing the text appears.</summary>
    public async Task WaitForLogAsync(string text, TimeSpan timeout)
    {
        // The search covers the whole log, so a line written before the call ends the wait at
        // once. To wait for a new event, pass a text that has not appeared yet.
        DateTime deadline = DateTime.UtcNow + timeout;
        while (!Log().Contains(text, StringComparison.Ordinal))
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"no '{text}' in the node's log:\n{Log()}");
            }

            await Task.Delay(50);
        }
    }

    /// <summary>Asks the node to stop as an operator's SIGTERM does; its exit code.</summary>
    public async Task<int> StopAsync()
    {
        // Process.Kill would end the node without a chance to shut down, so the signal goes
        // through the system's kill command, which ties this method to Unix-like systems.
        using (Process term = Process.Start("kill", ["-TERM", process.Id.ToString()]))
        {
            await term.WaitForExitAsync();
        }

        // A node still running after 30 seconds makes the wait throw OperationCanceledException;
        // the process itself goes on until Kill or DisposeAsync.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await process.WaitForExitAsync(timeout.Token);
        return process.ExitCode;
    }

    /// <summary>Ends the process at once, as a crash or a pulled plug would.</summary>
    public void Kill()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Kill only requests the end, so the wait makes sure that the process is gone before its
        // handle is released.
        Kill();
        await process.WaitForExitAsync();
        process.Dispose();
    }

    private void OnLine(string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (lines)
        {
            lines.Add(line);
        }

        Match metrics = MetricsLine().Match(line);
        if (metrics.Success)
        {
            MetricsPort = int.Parse(metrics.Groups[1].Value);
        }

        if (line.Contains("AddressInUseException", StringComparison.Ordinal))
        {
            port.TrySetException(new SiloPortTakenException());
        }

        Match started = Serving().Match(line);
        if (started.Success)
        {
            NodeId = started.Groups[1].Value;
            port.TrySetResult(int.Parse(started.Groups[2].Value));
        }
    }

    [GeneratedRegex(@"metrics and health on http://[^ ]*:(\d+)/")]
    private static partial Regex MetricsLine();

    /// <summary>
    /// For example, "cluster node n7 serving players on port 40123" gives the id n7 and the port
    /// 40123. If the node's wording changes, StartAsync runs into its timeout.
    /// </summary>
    [GeneratedRegex(@"cluster node (\S+) serving players on port (\d+)")]
    private static partial Regex Serving();

    // Orleans refuses silo port 0 (a silo's address, port included, is fixed before it listens and goes into the
    // membership table), so the silo port is picked here and let go.
    private static int FreePort()
    {
        // Port 0 makes the system choose an unused port, and disposing the listener on return
        // releases it for the node to bind.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    // The node's own build output: the test's configuration, beside the sources.
    private static string NodeBinaries()
    {
        // The tests run from a folder such as bin/Debug/net10.0, so the parent's name, here Debug,
        // is the configuration to look for in the node's own output.
        string here = AppContext.BaseDirectory;
        string configuration = new DirectoryInfo(here).Parent!.Name;
        string root = here;
        while (!File.Exists(Path.Combine(root, "Velkarn.slnx")))
        {
            // The trailing separator has to go first: the parent of "/a/b/" would come out as
            // "/a/b", while "/a/b" gives "/a". Above the root the result is null, which ends the
            // search with the exception.
            root = Path.GetDirectoryName(root.TrimEnd(Path.DirectorySeparatorChar))
                   ?? throw new DirectoryNotFoundException("no repository above " + here);
        }

        return Path.Combine(root, "src", "Velkarn.Server.Cluster", "bin", configuration, "net10.0");
    }
}

/// <summary>The node could not listen on the silo port it was given: something took it after it was picked.</summary>
public sealed class SiloPortTakenException : Exception;

/// <summary>Three nodes on one fresh database, each its own process.</summary>
public sealed class ThreeNodes : IAsyncDisposable
{
    private readonly string folder;

    private readonly string clusterId;
    private readonly string[] extra;

    private ThreeNodes(string folder, NodeProcess[] nodes, string database, string clusterId, string[] extra)
    {
        this.folder = folder;
        this.clusterId = clusterId;
        this.extra = extra;
        Nodes = nodes;
        Database = database;
    }

    public NodeProcess[] Nodes { get; }

    public string Database { get; }

    public static async Task<ThreeNodes> StartAsync(params string[] extra)
    {
        string database = await LocalPostgres.CreateDatabaseAsync("cluster");
        string folder = Directory.CreateTempSubdirectory("velkarn-cluster-").FullName;
        string clusterId = "c" + Guid.NewGuid().ToString("N")[..8];
        // The first node creates the tables alone; the other two then join it together.
        NodeProcess first = await NodeProcess.StartAsync(database, clusterId, folder, extra);
        NodeProcess[] others = await Task.WhenAll(
            NodeProcess.StartAsync(database, clusterId, folder, extra),
            NodeProcess.StartAsync(database, clusterId, folder, extra));
        return new ThreeNodes(folder, [first, .. others], database, clusterId, extra);
    }

    /// <summary>Starts one more node in the same cluster; the caller disposes it.</summary>
    public Task<NodeProcess> AddNodeAsync() => NodeProcess.StartAsync(Database, clusterId, folder, extra);

    /// <summary>Each silo's status in the membership table, by silo port.</summary>
    public async Task<Dictionary<int, int>> SiloStatusesAsync()
    {
        await using var connection = new Npgsql.NpgsqlConnection(Database);
        await connection.OpenAsync();
        await using var query = new Npgsql.NpgsqlCommand("SELECT port, status FROM orleansmembershiptable WHERE deploymentid = @id", connection);
        query.Parameters.AddWithValue("id", clusterId);
        var statuses = new Dictionary<int, int>();
        await using var reader = await query.ExecuteReaderAsync();
        while (await reader.ReadAsync())
        {
            // Keyed by port, so if two rows share a port the one read last stands.
            statuses[reader.GetInt32(0)] = reader.GetInt32(1);
        }

        return statuses;
    }

    /// <summary>The running paid seats the database holds for one room: player and hosting node of each.</summary>
    public async Task<List<(string Player, string Host)>> PaidSeatsAsync(string code)
    {
        await using var connection = new Npgsql.NpgsqlConnection(Database);
        await connection.OpenAsync();
        await using var query = new Npgsql.NpgsqlCommand("SELECT player_id, host FROM velkarn_paid_seats WHERE code = @code ORDER BY player_id", connection);
        query.Parameters.AddWithValue("code", code);
        var seats = new List<(string, string)>();
        await using var reader = await query.ExecuteReaderAsync();
        while (await reader.ReadAsync())
        {
            seats.Add((reader.GetString(0), reader.GetString(1)));
        }

        return seats;
    }

    public async ValueTask DisposeAsync()
    {
        // The nodes end before the folder goes, so that none of them still uses it. A delete that
        // fails with an IOException is ignored: a leftover temporary folder should not fail a
        // test.
        foreach (NodeProcess node in Nodes)
        {
            await node.DisposeAsync();
        }

        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
