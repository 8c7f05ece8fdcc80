/*
 * Drives simulated players against servers it did not start and turns the outcome into an exit
 * code. The run goes through fixed phases: connect everyone, wait until they are seated, warm up,
 * measure, report, stop. Players run as background tasks and report only through the shared stats
 * object, so rates come from the difference between counter readings at both ends of the measured
 * window. The servers' CPU time is taken the same way from /proc, which ties the run to Linux and
 * to processes on this machine.
 */
using System.Diagnostics;
using System.Globalization;

namespace Velkarn.LoadTest;

/// <summary>
/// A load run against servers that are already running, such as a cluster's nodes: player i connects to
/// server i mod n, so the two players of a match usually sit on different servers. The servers' CPU and
/// memory come from the process ids given, read from /proc.
/// </summary>
public static class ExternalServers
{
    public static async Task<int> RunAsync(LoadOptions options)
    {
        Console.WriteLine($"load: {options.Clients} clients over {options.Servers.Count} servers ({string.Join(", ", options.Servers)}), " +
                          $"{options.TurnSeconds} s turns, think {options.ThinkMinMs}-{options.ThinkMaxMs} ms, {options.DurationSeconds} s measured, " +
                          $"{Environment.ProcessorCount} cores");
        var tokens = Velkarn.Rules.Identity.PlayerToken.FromSetting(options.TokenKey);
        var stats = new LoadStats();
        using var stop = new CancellationTokenSource();
        var thinkClock = new ThinkClock(stop.Token);
        // A prefix of this run keeps its ids apart from an earlier run's against the same servers.
        string prefix = $"l{Environment.ProcessId}x";
        // ToArray creates the players once; a lazy sequence would build new ones each time it was
        // enumerated.
        var players = Enumerable.Range(0, options.Clients)
            .Select(i => new SimulatedPlayer(i, options, stats, thinkClock, stop.Token, tokens, prefix)).ToArray();
        var running = new List<Task>(players.Length);
        var ramp = Stopwatch.StartNew();
        using (var gate = new SemaphoreSlim(options.ConnectParallelism))
        {
            await Task.WhenAll(players.Select(async (p, i) =>
            {
                await gate.WaitAsync();
                try
                {
                    // With two servers, players 0, 2, 4 go to the first and 1, 3, 5 to the second.
                    await p.ConnectAsync(options.Servers[i % options.Servers.Count]);
                    // Connects finish concurrently on different threads and List is not
                    // thread-safe, hence the lock. The player's loop is started but not awaited,
                    // so the gate is released as soon as the connect is done.
                    lock (running)
                    {
                        running.Add(Task.Run(p.RunAsync));
                    }
                }
                finally
                {
                    gate.Release();
                }
            }));
        }

        Console.WriteLine($"connected {options.Clients} in {ramp.Elapsed.TotalSeconds:0.0} s");
        // Gives up 120 seconds after the ramp began, connect time included, and then carries on
        // with whoever is seated; the next line shows the real number.
        while (Interlocked.Read(ref stats.Seated) < options.Clients && ramp.Elapsed < TimeSpan.FromSeconds(120))
        {
            await Task.Delay(200);
        }

        Console.WriteLine($"seated {Interlocked.Read(ref stats.Seated)} in {ramp.Elapsed.TotalSeconds:0.0} s; warming up {options.WarmupSeconds} s");
        await Task.Delay(TimeSpan.FromSeconds(options.WarmupSeconds));

        // Baselines are read just before the window opens, so plays and messages from the ramp and
        // warm-up do not count towards the rates.
        long playsBefore = Interlocked.Read(ref stats.PlaysSent);
        long messagesBefore = Interlocked.Read(ref stats.MessagesReceived);
        double cpuBefore = CpuSeconds(options.ServerPids);
        var window = Stopwatch.StartNew();
        stats.Measuring = true;
        for (int s = 1; s <= options.DurationSeconds; s++)
        {
            await Task.Delay(1000);
            if (s % 10 == 0)
            {
                Console.WriteLine($"  {s} s: relay {stats.Relay.Summary()}");
            }
        }

        stats.Measuring = false;
        // The rates divide by the time that really passed, since the one-second delays and the
        // progress output add up to slightly more than the requested duration.
        double seconds = window.Elapsed.TotalSeconds;
        double cpu = CpuSeconds(options.ServerPids) - cpuBefore;
        long plays = Interlocked.Read(ref stats.PlaysSent) - playsBefore;
        long messages = Interlocked.Read(ref stats.MessagesReceived) - messagesBefore;
        Console.WriteLine();
        Console.WriteLine($"relay latency (play sent -> opponent received): {stats.Relay.Summary()}");
        Console.WriteLine($"plays/s {plays / seconds:0}, messages delivered/s {messages / seconds:0}");
        if (options.ServerPids.Count > 0)
        {
            Console.WriteLine($"servers' CPU {cpu / seconds:0.00} cores in all; memory {ResidentMiB(options.ServerPids)} MiB resident");
        }

        Console.WriteLine($"load average {File.ReadAllText("/proc/loadavg").Trim()}");
        Console.WriteLine($"counters: {stats.Counters()}");
        // These counters are not reset for the window, so a fault during ramp or warm-up fails the
        // run too. Refused plays and players who left are printed above but do not affect the
        // verdict.
        bool clean = Interlocked.Read(ref stats.OutOfOrder) == 0 && Interlocked.Read(ref stats.Missing) == 0
            && Interlocked.Read(ref stats.Unexpected) == 0 && Interlocked.Read(ref stats.ClockAnomalies) == 0
            && Interlocked.Read(ref stats.Disconnects) == 0 && Interlocked.Read(ref stats.Errors) == 0;
        Console.WriteLine($"{(clean ? "PASS" : "FAIL")} no message dropped or out of order, no connection lost");
        // Cancelling tells the players to stop; they get at most five seconds, so one stuck task
        // cannot keep the program from returning its result.
        await stop.CancelAsync();
        await Task.WhenAny(Task.WhenAll(running), Task.Delay(5000));
        return clean ? 0 : 1;
    }

    // utime + stime of each process, in clock ticks of 1/100 s.
    private static double CpuSeconds(IEnumerable<int> pids) => pids.Sum(pid =>
    {
        // The process name sits in parentheses and may itself contain spaces or a closing
        // parenthesis, so splitting starts after the last one. Index 0 is then the third field of
        // the line, which puts utime (14) at 11 and stime (15) at 12. Readings of 250 and 50 ticks
        // give 3.0 seconds.
        string stat = File.ReadAllText($"/proc/{pid}/stat");
        string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
    });

    private static string ResidentMiB(IEnumerable<int> pids) => string.Join(" + ", pids.Select(pid =>
    {
        // VmRSS is given in kB, and the integer division rounds down: 204800 becomes 200 MiB. Each
        // process gets its own figure, joined with plus signs instead of summed.
        string line = File.ReadLines($"/proc/{pid}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        return (long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024).ToString(CultureInfo.InvariantCulture);
    }));
}
