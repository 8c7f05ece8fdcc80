/*
 * Measures how late bot turns begin on a running server, using two processes. The host process
 * starts the server, launches this same tool again as a watcher, and either waits alone or runs
 * the load phase beside it. The watcher opens one connection per bot room, collects timings in one
 * shared stats object, and obeys the lines "measure" and "stop" on its standard input. After
 * "stop" it prints its report and returns its verdict as its exit code, which the host joins with
 * the load's result. Both processes parse the same flags, so they agree on format, level and turn
 * gap.
 */
using System.Diagnostics;
using System.Globalization;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;

namespace Velkarn.LoadTest;

/// <summary>Flags of a bot-room run; the flags it does not know are the load's beside it.</summary>
public sealed class BotRoomOptions
{
    /// <summary>
    /// One watcher connection is opened per room, and the server's connection limits are sized from
    /// this number as well.
    /// </summary>
    public int Rooms { get; private set; } = 1;

    public GameType Format { get; private set; } = GameType.FourVsFour;

    public BotLevel Level { get; private set; } = BotLevel.Hard;

    /// <summary>
    /// Handed to the server as its thinking budget. The turn-start figures do not subtract it, so a
    /// larger value shows up there as lateness.
    /// </summary>
    public int ThinkMs { get; private set; } = 20;

    public int TurnSeconds { get; private set; } = 30;

    public int Sequences { get; private set; } = 2;

    /// <summary>Only the bot rooms, no load beside them (the quiet yardstick).</summary>
    public bool Alone { get; private set; }

    /// <summary>Seconds measured when running alone (with the load, its window is the measured one).</summary>
    public int AloneSeconds { get; private set; } = 60;

    /// <summary>
    /// Subtracted from measured times as the scheduled move delay. It is not passed to the server,
    /// so it has to match the delay the server really uses, or every bot figure shifts by the
    /// difference.
    /// </summary>
    public int BotMoveMs => 1000;

    /// <summary>
    /// Length of one clock step, used to work out when a tick was due: with a total of 30 and a
    /// clock at 28, the tick is expected 2000 ms after the turn began. Like the move delay, it is
    /// not passed to the server.
    /// </summary>
    public int ClockMs => 1000;

    /// <summary>
    /// Taken from the load's turn gap in seconds, which the server also receives, so 0.5 there
    /// gives 500 here.
    /// </summary>
    public int TurnGapMs { get; private set; }

    public LoadOptions Load { get; private set; } = null!;

    /// <summary>Set in the child process that seats and times the rooms: the server's port and token key.</summary>
    public int WatchPort { get; private set; }

    public string WatchKey { get; private set; } = string.Empty;

    /// <summary>
    /// Takes the bot-room flags itself and gives everything else to the load's parser. Bad input
    /// ends in an ArgumentException or FormatException, which the caller turns into the usage text.
    /// </summary>
    public static BotRoomOptions Parse(string[] args)
    {
        var options = new BotRoomOptions();
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            string flag = args[i];
            // Moves the loop's own index forward, so a value consumed here is not read again as a
            // flag.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{flag} needs a value");
            int Int() => int.Parse(Next(), CultureInfo.InvariantCulture);
            switch (flag)
            {
                case "--bot-rooms": options.Rooms = Int(); break;
                // The cast accepts any integer; the seat count check after the loop rejects
                // formats that have no seats.
                case "--bot-format": options.Format = (GameType)Int(); break;
                case "--bot-level":
                    string level = Next();
                    options.Level = BotLevels.Parse(level) ?? throw new ArgumentException($"--bot-level {level}: easy, normal or hard");
                    break;
                case "--bot-think-ms": options.ThinkMs = Int(); break;
                case "--bot-turn": options.TurnSeconds = Int(); break;
                case "--bot-sequences": options.Sequences = Int(); break;
                case "--alone": options.Alone = true; options.AloneSeconds = Int(); break;
                case "--watch-port": options.WatchPort = Int(); break;
                case "--watch-key": options.WatchKey = Next(); break;
                // Values of unknown flags land here too, one pass each: "--clients 100" adds both
                // words in order, so the load's parser sees them unchanged.
                default: rest.Add(flag); break;
            }
        }

        if (options.Rooms < 1 || TeamRules.SeatCount(options.Format) == 0)
        {
            throw new ArgumentException("--bot-rooms must be positive and --bot-format a format number 1..8");
        }

        // Must come before the gap is computed, since the gap is read from the parsed load
        // options.
        options.Load = LoadOptions.Parse(rest.ToArray());
        options.TurnGapMs = (int)(options.Load.TurnGapSeconds * 1000);
        return options;
    }
}

/// <summary>
/// Rooms whose every seat but the watching admin's is a bot, on a server that carries the usual load of
/// two-player matches beside them: are the bots' turns begun on time while the server is busy? The rooms
/// are seated and timed by a child process of their own, so the load generator's collections and its ten
/// thousand sockets do not show up as lateness.
/// </summary>
public static class BotRoom
{
    /// <summary>
    /// The histograms hold microseconds, so the checks multiply this by 1000 and compare against
    /// 50,000.
    /// </summary>
    private const double LateP99LimitMs = 50;

    public static async Task<int> RunAsync(string[] args)
    {
        BotRoomOptions options;
        try
        {
            options = BotRoomOptions.Parse(args);
        }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("flags: --bot-room [--bot-rooms N] [--bot-format 1..8] [--bot-level easy|normal|hard] [--bot-think-ms MS] " +
                                    "[--bot-turn S] [--bot-sequences N] [--alone SECONDS] plus the load's flags (--clients N --duration S ...)");
            return 2;
        }

        // The port is 0 unless the host passed one, so a positive port marks the watcher process.
        return options.WatchPort > 0 ? await WatchAsync(options) : await HostAsync(options, args);
    }

    /// <summary>
    /// Runs the server, the watcher and the optional load, then combines their results. It reads
    /// /proc/loadavg, so it needs Linux.
    /// </summary>
    private static async Task<int> HostAsync(BotRoomOptions options, string[] args)
    {
        LoadOptions load = options.Load;
        int seats = TeamRules.SeatCount(options.Format);
        Console.WriteLine($"bot rooms: {options.Rooms} x {options.Format} ({seats - 1} {options.Level} bots and the watching admin), " +
                          $"think {options.ThinkMs} ms, bot move after {options.BotMoveMs} ms, gap {options.TurnGapMs} ms; " +
                          (options.Alone ? $"alone for {options.AloneSeconds} s" : $"beside {load.Clients} clients ({load.Clients / 2} matches) for {load.DurationSeconds} s") +
                          $"; {Environment.ProcessorCount} cores, load average {File.ReadAllText("/proc/loadavg").Trim()}");

        string inbox = Path.Combine(Path.GetTempPath(), $"velkarn-botroom-{Guid.NewGuid():N}.db");
        // One fresh key per run, shared by the server, the load and the watcher, because the
        // tokens the watcher issues must verify on the server.
        string tokenKey = Velkarn.Rules.Identity.PlayerToken.NewKeySetting();
        var tokens = Velkarn.Rules.Identity.PlayerToken.FromSetting(tokenKey);
        // Clients, rooms and 100 spare: 10,000 clients and 1 room give 10,101. The per-address
        // limit gets the same number because the watchers all connect from the loopback address.
        string connections = (load.Clients + options.Rooms + 100).ToString(CultureInfo.InvariantCulture);
        await using ServerProcess server = await ServerProcess.StartAsync(
        [
            "--port", "0", "--metrics", "false", "--log-connections", "false", "--bot-fill-seconds", "600", "--rematch-seconds", "1",
            "--token-key", tokenKey, "--max-connections-per-address", connections, "--max-connections", connections,
            "--turn-gap-seconds", load.TurnGapSeconds.ToString(CultureInfo.InvariantCulture),
            "--bot-think-ms", options.ThinkMs.ToString(CultureInfo.InvariantCulture),
            "--linger-seconds", "1", "--match-start-seconds", "30", "--idle-seconds", "600", "--inbox-db", inbox,
        ], ["VELKARN_RUNTIME_STATS_SECONDS=1", .. load.ServerEnvironment], name: "botroom");
        int port = await server.Port;
        Console.WriteLine($"server log: {server.LogPath}");

        using Process watcher = StartWatcher(args, port, tokenKey);
        Task<string?> firstLine = watcher.StandardOutput.ReadLineAsync();
        PhaseResult? loadResult = null;
        if (options.Alone)
        {
            // Leaves three seconds for rooms to be seated and play to begin before anything is
            // recorded.
            await Task.Delay(3000);
            await watcher.StandardInput.WriteLineAsync("measure");
            await Task.Delay(TimeSpan.FromSeconds(options.AloneSeconds));
        }
        else
        {
            loadResult = await LoadPhase.RunAsync("load", server, load, tokens, measuring =>
            {
                // Only the start of the load's window is forwarded; the watcher keeps recording
                // until "stop".
                if (measuring)
                {
                    watcher.StandardInput.WriteLine("measure");
                }
            });
        }

        // The report is printed only after this line, so it has to be sent before the output is
        // drained. The loop below ends when the watcher exits and its output closes.
        await watcher.StandardInput.WriteLineAsync("stop");
        string? line = await firstLine;
        while (line is not null)
        {
            Console.WriteLine(line);
            line = await watcher.StandardOutput.ReadLineAsync();
        }

        await watcher.WaitForExitAsync();
        Console.WriteLine($"load average {File.ReadAllText("/proc/loadavg").Trim()}; server warnings {server.WarningCount}");
        RunReport.PrintWarnings(server);
        var checks = new List<(string, bool)> { ("the bot rooms' checks", watcher.ExitCode == 0) };
        if (loadResult is not null)
        {
            Console.WriteLine($"load beside: relay p99 {loadResult.P99 / 1000:0.000} ms, {loadResult.PlaysPerSecond:0} plays/s, " +
                              $"server CPU {loadResult.CpuCores:0.00} cores, clean {loadResult.Clean}; {loadResult.Counters}");
            checks.Add(("the load beside ran clean", loadResult.Clean));
        }

        File.Delete(inbox);
        return RunReport.Verdict(checks);
    }

    /// <summary>This tool again, as the process that seats and times the rooms; it takes "measure" and "stop" on its input.</summary>
    private static Process StartWatcher(string[] args, int port, string tokenKey)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false,
        };
        // The original flags are repeated so the child computes the same schedule; the port and
        // key added after them switch it to watching.
        info.ArgumentList.Add(typeof(BotRoom).Assembly.Location);
        info.ArgumentList.Add("--bot-room");
        foreach (string arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        info.ArgumentList.Add("--watch-port");
        info.ArgumentList.Add(port.ToString(CultureInfo.InvariantCulture));
        info.ArgumentList.Add("--watch-key");
        info.ArgumentList.Add(tokenKey);
        return Process.Start(info) ?? throw new InvalidOperationException("the bot-room watcher did not start");
    }

    /// <summary>
    /// Runs the rooms until told to stop, then reports. A closed input ends the loop just as "stop"
    /// does, so the watcher does not outlive a host that has gone.
    /// </summary>
    private static async Task<int> WatchAsync(BotRoomOptions options)
    {
        var tokens = Velkarn.Rules.Identity.PlayerToken.FromSetting(options.WatchKey);
        var stats = new BotRoomStats();
        using var stop = new CancellationTokenSource();
        Task[] watchers = Enumerable.Range(0, options.Rooms)
            .Select(i => Task.Run(() => new BotRoomWatcher(i, options, stats, tokens, stop.Token).RunAsync(options.WatchPort)))
            .ToArray();
        string? command;
        while ((command = await Console.In.ReadLineAsync()) is not null && command != "stop")
        {
            stats.Measuring = command == "measure";
        }

        // Recording is switched off before the cancellation so that the shutdown adds no samples.
        stats.Measuring = false;
        await stop.CancelAsync();
        Task all = Task.WhenAll(watchers);
        // Waits at most five seconds for the rooms. Cancelled watchers finish normally, so a
        // faulted result means a real failure, such as a refused room or a closed connection.
        await Task.WhenAny(all, Task.Delay(5000));
        if (all.IsFaulted)
        {
            Console.WriteLine($"a bot room failed: {all.Exception!.InnerException!.Message}");
        }

        Console.WriteLine();
        Console.WriteLine($"bot rooms: {Interlocked.Read(ref stats.Turns)} turns, {Interlocked.Read(ref stats.Matches)} matches closed, " +
                          $"{Interlocked.Read(ref stats.Refusals)} refusals; watcher GC paused {GC.GetTotalPauseDuration().TotalMilliseconds:0} ms");
        Console.WriteLine($"  turn start late against schedule (bot turns; thinking counts): {Ms(stats.TurnStart)}");
        Console.WriteLine($"  turn start after the play that ended the turn before, less the gap: {Ms(stats.AfterPlay)}");
        Console.WriteLine($"  bot play after its turn began, less the move delay: {Ms(stats.BotPlay)}");
        Console.WriteLine($"  clock tick late within a turn: {Ms(stats.Tick)}");
        // The two turn checks fail without samples, since a run that timed no turns proves
        // nothing. The tick check passes when empty, because turns may end before a tick arrives.
        return RunReport.Verdict(
        [
            ($"bot turn start late p99 <= {LateP99LimitMs} ms", stats.TurnStart.Count > 0 && stats.TurnStart.Percentile(0.99) <= LateP99LimitMs * 1000),
            ($"turn start after the play p99 <= {LateP99LimitMs} ms", stats.AfterPlay.Count > 0 && stats.AfterPlay.Percentile(0.99) <= LateP99LimitMs * 1000),
            ($"clock tick late p99 <= {LateP99LimitMs} ms", stats.Tick.Count == 0 || stats.Tick.Percentile(0.99) <= LateP99LimitMs * 1000),
            ("no bot room failed or refused", !all.IsFaulted && Interlocked.Read(ref stats.Refusals) == 0),
        ]);
    }

    private static string Ms(LatencyHistogram h) => h.Count == 0 ? "none" : h.Summary();
}
