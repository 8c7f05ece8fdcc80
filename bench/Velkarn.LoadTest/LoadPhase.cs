/*
 * Puts one load on one server process and turns cumulative counters into per-second, per-message
 * and per-connection figures. RunAsync reads the idle size, connects the first group of players,
 * reads the size again, connects the rest, and then takes readings before and after a timed
 * window. ConnectAsync and WaitSeatedAsync serve both groups and share the list of running players
 * and the ramp stopwatch. Field picks numbers out of the server's runtime line, and Program uses
 * it as well. The order of the size readings matters, because the marginal memory figure is the
 * difference between two of them.
 */
using System.Diagnostics;
using System.Globalization;

namespace Velkarn.LoadTest;

/// <summary>What one server made of one load: the figures compared across servers in one run.</summary>
public sealed record PhaseResult(
    string Name, double P50, double P99, double P999, double PlaysPerSecond, double MessagesPerSecond, double CpuCores,
    double CpuMicrosPerMessage, double IdleMiB, double LoadedMiB, double TotalKiBPerConnection, double MarginalKiBPerConnection,
    double AllocatedPerMessage, double GcPauseMsPerSecond, bool Clean, string Counters, string LoadAverage);

/// <summary>
/// One load against one server process: half the players connect and play, the resident size is
/// taken, the other half join, and then the window is measured. The step between the two sizes is
/// the marginal cost of a connection, free of the warm-up growth that the total includes.
/// </summary>
public static class LoadPhase
{
    /// <param name="measuring">Told when the measured window opens and closes, for figures taken beside the load.</param>
    public static async Task<PhaseResult> RunAsync(string name, ServerProcess server, LoadOptions options,
        Velkarn.Rules.Identity.PlayerToken tokens, Action<bool>? measuring = null)
    {
        int port = await server.Port;
        Console.WriteLine($"[{name}] log: {server.LogPath}");
        await Task.Delay(1000);
        // This has to be read before the first player connects, as both the idle figure and the
        // total cost per connection start from it.
        long idleResident = server.ResidentBytes();

        var stats = new LoadStats();
        using var stop = new CancellationTokenSource();
        var thinkClock = new ThinkClock(stop.Token);
        var players = Enumerable.Range(0, options.Clients).Select(i => new SimulatedPlayer(i, options, stats, thinkClock, stop.Token, tokens)).ToArray();
        var running = new List<Task>(players.Length);
        var ramp = Stopwatch.StartNew();
        // Rounds half the players down to an even number so that the first group can pair off
        // completely: 10 clients give 5, then 2 pairs, so 4 players go first and 6 later.
        int half = options.Clients / 2 / 2 * 2;
        int refused = await ConnectAsync(players[..half], port, options.ConnectParallelism, running);
        await WaitSeatedAsync(stats, half - refused, ramp, server);
        await Task.Delay(TimeSpan.FromSeconds(options.WarmupSeconds));
        // Taken after a warm-up under load, so growth that comes with the first matches falls
        // before this reading and stays out of the marginal figure.
        long halfResident = server.ResidentBytes();
        int refusedLater = await ConnectAsync(players[half..], port, options.ConnectParallelism, running);
        refused += refusedLater;
        // A player the machine could not connect (out of ports or descriptors under the shared load) is left out and said so.
        Console.WriteLine($"[{name}] connected {options.Clients - refused} of {options.Clients} in {ramp.Elapsed.TotalSeconds:0.0} s");
        // With an odd number in, one player has no opponent.
        await WaitSeatedAsync(stats, (options.Clients - refused) / 2 * 2, ramp, server);
        Console.WriteLine($"[{name}] seated {Interlocked.Read(ref stats.Seated)} in {ramp.Elapsed.TotalSeconds:0.0} s; warming up {options.WarmupSeconds} s");
        await Task.Delay(TimeSpan.FromSeconds(options.WarmupSeconds));
        // The seating wait also ends when the process exits, so this check keeps a dead server
        // from being measured.
        if (server.HasExited)
        {
            throw new InvalidOperationException($"{name} exited; see {server.LogPath}");
        }

        // These counters have been running since the ramp, so their values are kept here and
        // subtracted after the window.
        long playsBefore = Interlocked.Read(ref stats.PlaysSent);
        long messagesBefore = Interlocked.Read(ref stats.MessagesReceived);
        TimeSpan cpuBefore = server.CpuTime();
        string runtimeBefore = server.LastRuntime;
        var window = Stopwatch.StartNew();
        stats.Measuring = true;
        measuring?.Invoke(true);
        // Each delay may overrun its second, so the loop only sets the approximate length; rates
        // are divided by the stopwatch's elapsed time instead.
        for (int s = 1; s <= options.DurationSeconds; s++)
        {
            await Task.Delay(1000);
            if (s % 10 == 0)
            {
                Console.WriteLine($"[{name}] {s} s: relay {stats.Relay.Summary()}");
            }
        }

        stats.Measuring = false;
        measuring?.Invoke(false);
        double seconds = window.Elapsed.TotalSeconds;
        TimeSpan cpu = server.CpuTime() - cpuBefore;
        string runtime = server.LastRuntime;
        long resident = server.ResidentBytes();
        long plays = Interlocked.Read(ref stats.PlaysSent) - playsBefore;
        long messages = Interlocked.Read(ref stats.MessagesReceived) - messagesBefore;
        string loadAverage = File.ReadAllText("/proc/loadavg").Trim();
        // These counters are not reduced by an earlier reading: stats is new for this phase, so an
        // error during ramp or warm-up also makes the result unclean.
        bool clean = Interlocked.Read(ref stats.OutOfOrder) == 0 && Interlocked.Read(ref stats.Missing) == 0
            && Interlocked.Read(ref stats.Unexpected) == 0 && Interlocked.Read(ref stats.ClockAnomalies) == 0
            && Interlocked.Read(ref stats.Disconnects) == 0 && Interlocked.Read(ref stats.Errors) == 0;
        // Each memory figure divides by the connections made between its two readings, leaving out
        // refused ones. For CPU, 30 s used in a 60 s window is 0.5 cores, and over 3,000,000
        // messages it is 10 microseconds each. With no messages the per-message figures are NaN
        // rather than a division by zero.
        var result = new PhaseResult(name,
            stats.Relay.Percentile(0.50), stats.Relay.Percentile(0.99), stats.Relay.Percentile(0.999),
            plays / seconds, messages / seconds, cpu.TotalSeconds / seconds,
            messages > 0 ? cpu.TotalSeconds * 1e6 / messages : double.NaN,
            idleResident / 1048576.0, resident / 1048576.0,
            (resident - idleResident) / (double)(options.Clients - refused) / 1024,
            (resident - halfResident) / (double)(options.Clients - half - refusedLater) / 1024,
            messages > 0 ? (Field(runtime, "alloc-bytes=") - Field(runtimeBefore, "alloc-bytes=")) / messages : double.NaN,
            (Field(runtime, "gc-pause-ms=") - Field(runtimeBefore, "gc-pause-ms=")) / seconds,
            clean && refused == 0, stats.Counters() + $" not-connected={refused}", loadAverage);
        Console.WriteLine($"[{name}] relay {stats.Relay.Summary()}");
        Console.WriteLine($"[{name}] {runtime}");
        Console.WriteLine($"[{name}] counters: {result.Counters}; load average {loadAverage}; warnings {server.WarningCount}");
        RunReport.PrintWarnings(server);

        await stop.CancelAsync();
        // Waits at most 5 s for the players to end. WhenAny does not rethrow their exceptions, so
        // a player failing on cancellation cannot lose the result.
        await Task.WhenAny(Task.WhenAll(running), Task.Delay(5000));
        return result;
    }

    // Returns how many could not connect.
    private static async Task<int> ConnectAsync(SimulatedPlayer[] players, int port, int parallelism, List<Task> running)
    {
        // Limits connects in progress, not players: a slot is released once the player is
        // connected and its run has been started.
        using var gate = new SemaphoreSlim(parallelism);
        int refused = 0;
        await Task.WhenAll(players.Select(async p =>
        {
            await gate.WaitAsync();
            try
            {
                await p.ConnectAsync(port);
                // Many of these lambdas can continue on pool threads at once, and List is not safe
                // for concurrent adds.
                lock (running)
                {
                    running.Add(Task.Run(p.RunAsync));
                }
            }
            catch (System.Net.Sockets.SocketException)
            {
                // Only socket failures count as refused; any other exception comes out of WhenAll
                // and ends the phase.
                Interlocked.Increment(ref refused);
            }
            finally
            {
                gate.Release();
            }
        }));
        return refused;
    }

    /// <summary>
    /// Polls until enough players are seated, and returns without an error on timeout or server
    /// exit, so the caller must check. The 180 s run from the start of the ramp, which leaves the
    /// second call only what the first group and its warm-up did not use.
    /// </summary>
    private static async Task WaitSeatedAsync(LoadStats stats, int count, Stopwatch ramp, ServerProcess server)
    {
        while (Interlocked.Read(ref stats.Seated) < count && ramp.Elapsed < TimeSpan.FromSeconds(180) && !server.HasExited)
        {
            await Task.Delay(200);
        }
    }

    /// <summary>One numeric field of a runtime line; 0 when there is none.</summary>
    public static double Field(string runtime, string name)
    {
        // The name must include its equals sign, since the number is read from right behind it.
        int at = runtime.IndexOf(name, StringComparison.Ordinal);
        if (at < 0)
        {
            return 0;
        }

        // The value ends at the next space, or at the end of the line for the last field:
        // "gc-pause-ms=12.5" gives 12.5.
        int end = runtime.IndexOf(' ', at);
        return double.Parse(runtime[(at + name.Length)..(end < 0 ? runtime.Length : end)], CultureInfo.InvariantCulture);
    }
}
