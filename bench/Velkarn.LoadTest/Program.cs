/*
 * Runs the load test program: the first argument may select a helper server or a soak, and
 * otherwise the arguments are parsed as a load run. A plain run measures an echo baseline, starts
 * a game server, connects and seats the players, warms up, and then measures a timed window.
 * Readings taken before the window are subtracted from those after it, and the results are printed
 * and checked against limits. The exit code is 2 for bad flags, 1 when the server exits before
 * measurement, and otherwise the verdict or the selected mode's own result.
 */
using System.Diagnostics;
using System.Globalization;
using Velkarn.LoadTest;

// Many simulated players against the game server on loopback, with a plain echo as the yardstick.
if (args.Length == 1 && args[0] == "--echo-server")
{
    // Only a lone --echo-server gets here; with further arguments it falls through to
    // LoadOptions.Parse and is rejected as an unknown flag.
    await EchoBaseline.ServeAsync();
    return 0;
}

if (args.Length > 0 && args[0] == "--soak-relay")
{
    // Makes printed figures use a decimal point whatever the machine's locale.
    CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
    // Raises the pool's floor to four threads per core, 32 on 8 cores, so a burst of work need not
    // wait while the pool adds threads gradually.
    ThreadPool.SetMinThreads(Environment.ProcessorCount * 4, Environment.ProcessorCount * 4);
    return await RelaySoak.RunAsync(args[1..]);
}

if (args.Length > 0 && args[0] == "--reference-server")
{
    // The gap is read only when --turn-gap directly follows the mode flag. It is given in seconds
    // and passed on in whole milliseconds, so 0.5 becomes 500 and the default is 300.
    double gap = args.Length > 2 && args[1] == "--turn-gap" ? double.Parse(args[2], CultureInfo.InvariantCulture) : 0.3;
    await Velkarn.LoadTest.Reference.ReferenceRelay.ServeAsync((int)(gap * 1000));
    return 0;
}

if (args.Length > 0 && args[0] == "--soak")
{
    CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
    ThreadPool.SetMinThreads(Environment.ProcessorCount * 4, Environment.ProcessorCount * 4);
    return await Soak.RunAsync(args[1..]);
}

if (args.Length > 0 && args[0] == "--bot-room")
{
    CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
    ThreadPool.SetMinThreads(Environment.ProcessorCount * 4, Environment.ProcessorCount * 4);
    return await BotRoom.RunAsync(args[1..]);
}

if (args.Length > 0 && args[0] == "--web-api-soak")
{
    CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
    ThreadPool.SetMinThreads(Environment.ProcessorCount * 4, Environment.ProcessorCount * 4);
    return await WebApiSoak.RunAsync(args[1..]);
}

LoadOptions options;
try
{
    // Parse reports missing values, unknown flags and impossible combinations as ArgumentException
    // and malformed numbers as FormatException; both end in the usage text instead of a stack
    // trace.
    options = LoadOptions.Parse(args);
}
catch (Exception e) when (e is ArgumentException or FormatException)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine("flags: --clients N --duration S --turn S --think-min-ms MS --think-max-ms MS --turn-gap S --warmup S --no-echo --server-env K=V --watched-rooms " +
                            "[--reference [--variant NAME:K=V;K=V ...] [--variant-dll NAME=PATH ...]] " +
                            "| --servers HOST:PORT,... --token-key K [--server-pid PID ...]");
    return 2;
}

CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
ThreadPool.SetMinThreads(Environment.ProcessorCount * 4, Environment.ProcessorCount * 4);
// Tested before --reference, so running servers take precedence when both flags are given.
if (options.Servers.Count > 0)
{
    return await ExternalServers.RunAsync(options);
}

if (options.Reference)
{
    return await ReferenceComparison.RunAsync(options);
}

Console.WriteLine($"load: {options.Clients} clients, {options.Clients / 2} two-player matches, {options.TurnSeconds} s turns, " +
                  $"think {options.ThinkMinMs}-{options.ThinkMaxMs} ms, gap {options.TurnGapSeconds} s, {options.DurationSeconds} s measured, " +
                  $"{Environment.ProcessorCount} cores");

// NaN stands for no baseline, and the comparison with the echo is then left out of the checks.
double echoP99 = double.NaN;
if (!options.SkipEcho)
{
    // Disposed at the end of this block, before the game server starts, so the two do not compete
    // for the machine.
    await using EchoProcess echo = await EchoProcess.StartAsync();
    // The generator's own pauses delay its reading of replies, so they are printed beside the
    // baseline to help judge it.
    TimeSpan echoPauseBefore = GC.GetTotalPauseDuration();
    LatencyHistogram baseline = await EchoBaseline.MeasureAsync(echo.Port, options.Clients, 15, options.ConnectParallelism);
    echoP99 = baseline.Percentile(0.99);
    Console.WriteLine($"echo baseline (round trip, {options.Clients} connections, 1 msg/s each): {baseline.Summary()}");
    Console.WriteLine($"  load generator GC paused {(GC.GetTotalPauseDuration() - echoPauseBefore).TotalMilliseconds:0} ms during the echo; " +
                      Velkarn.Server.Hosting.RuntimeStats.Line());
}

string inbox = Path.Combine(Path.GetTempPath(), $"velkarn-load-{Guid.NewGuid():N}.db");
// The players prove their ids with tokens under a key made up for this run, as the web API would issue them.
string tokenKey = Velkarn.Rules.Identity.PlayerToken.NewKeySetting();
// The same key goes to the server below; tokens made under another key would not match it.
var tokens = Velkarn.Rules.Identity.PlayerToken.FromSetting(tokenKey);
// Spectators hold connections too, so they count towards both the server's limits and the memory
// per connection.
int connections = options.Clients + (options.WatchedRooms ? WatchedRooms.SpectatorsFor(options.Clients) : 0);
// Port 0 lets the system pick a free port, which is read back through server.Port. On loopback the
// clients share an address, so the per-address limit must be as high as the total one: 10,000
// clients without spectators give 10,100 for both.
await using ServerProcess server = await ServerProcess.StartAsync(
[
    "--port", "0", "--log-connections", "false", "--bot-fill-seconds", "600", "--rematch-seconds", "1",
    "--token-key", tokenKey, "--max-connections-per-address", (connections + 100).ToString(CultureInfo.InvariantCulture),
    "--max-connections", (connections + 100).ToString(CultureInfo.InvariantCulture),
    "--turn-gap-seconds", options.TurnGapSeconds.ToString(CultureInfo.InvariantCulture),
    "--linger-seconds", "1", "--match-start-seconds", "30", "--idle-seconds", "600", "--inbox-db", inbox,
], ["VELKARN_RUNTIME_STATS_SECONDS=1", .. options.ServerEnvironment]);
int port = await server.Port;
Console.WriteLine($"server log: {server.LogPath}");
await Task.Delay(1000);
// Read after a second's rest and before any player connects, as the starting point for memory per
// connection.
long idleResident = server.ResidentBytes();

var stats = new LoadStats();
using var stop = new CancellationTokenSource();
var thinkClock = new ThinkClock(stop.Token);
WatchedRooms? watched = options.WatchedRooms ? new WatchedRooms(options, stats, thinkClock, stop.Token, tokens) : null;
// Player gives null for an index outside the watched tables, and without watched rooms the whole
// expression is null; an ordinary player takes that place in either case.
var players = Enumerable.Range(0, options.Clients)
    .Select(i => watched?.Player(i) ?? new SimulatedPlayer(i, options, stats, thinkClock, stop.Token, tokens)).ToArray();
var running = new List<Task>(players.Length);
var ramp = Stopwatch.StartNew();
if (watched is not null)
{
    await watched.ConnectAsync(port, running);
}

await Ramp.ConnectAllAsync(players, options.ConnectParallelism, p => p.ConnectAsync(port), p => p.RunAsync(), running);

Console.WriteLine($"connected {options.Clients} in {ramp.Elapsed.TotalSeconds:0.0} s");
// Gives up silently after 120 s from the start of the ramp. The run then goes on with fewer
// seated, and the number printed next shows it.
while (Interlocked.Read(ref stats.Seated) < options.Clients && ramp.Elapsed < TimeSpan.FromSeconds(120) && !server.HasExited)
{
    await Task.Delay(200);
}

Console.WriteLine($"seated {Interlocked.Read(ref stats.Seated)} in {ramp.Elapsed.TotalSeconds:0.0} s; warming up {options.WarmupSeconds} s");
await Task.Delay(TimeSpan.FromSeconds(options.WarmupSeconds));

// The process figures read below need a live server, so an exit during ramp or warm-up ends the
// run here.
if (server.HasExited)
{
    Console.WriteLine("the server exited; see its log");
    return 1;
}

// Plays, messages, CPU, pauses and allocation are running totals, so each is noted now and
// subtracted after the window to leave out ramp and warm-up.
long playsBefore = Interlocked.Read(ref stats.PlaysSent);
long messagesBefore = Interlocked.Read(ref stats.MessagesReceived);
TimeSpan cpuBefore = server.CpuTime();
TimeSpan ownCpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
TimeSpan ownPauseBefore = GC.GetTotalPauseDuration();
string serverRuntimeBefore = server.LastRuntime;
var window = Stopwatch.StartNew();
stats.Measuring = true;
watched?.OpenWindow();
// Delays can overrun, so this loop lasts at least about the requested time, and the rates use the
// stopwatch's actual seconds.
for (int s = 1; s <= options.DurationSeconds; s++)
{
    await Task.Delay(1000);
    if (s % 10 == 0)
    {
        Console.WriteLine($"  {s} s: relay {stats.Relay.Summary()}");
        Console.WriteLine($"    load generator {Velkarn.Server.Hosting.RuntimeStats.Line()}");
        Console.WriteLine($"    server {server.LastRuntime}");
    }
}

stats.Measuring = false;
double seconds = window.Elapsed.TotalSeconds;
TimeSpan cpu = server.CpuTime() - cpuBefore;
TimeSpan ownCpu = Process.GetCurrentProcess().TotalProcessorTime - ownCpuBefore;
TimeSpan ownPause = GC.GetTotalPauseDuration() - ownPauseBefore;
string serverRuntime = server.LastRuntime;
long resident = server.ResidentBytes();
long plays = Interlocked.Read(ref stats.PlaysSent) - playsBefore;
long messages = Interlocked.Read(ref stats.MessagesReceived) - messagesBefore;

double relayP99 = stats.Relay.Percentile(0.99);
// With 10,000 connections, growth of 100 MiB is 10,486 bytes each, or 10.2 KiB, which is under the
// 16 KiB limit checked below.
double perConnection = (resident - idleResident) / (double)connections;
Console.WriteLine();
Console.WriteLine($"relay latency (play sent -> opponent received): {stats.Relay.Summary()}");
Console.WriteLine($"plays/s {plays / seconds:0}, messages delivered/s {messages / seconds:0}");
// CPU time over elapsed time gives cores: 90 s in a 60 s window is 1.50 cores, or 18.75 % of an
// 8-core machine.
Console.WriteLine($"server CPU {cpu.TotalSeconds / seconds:0.00} cores ({cpu.TotalSeconds / seconds / Environment.ProcessorCount:P1} of the machine)");
Console.WriteLine($"load generator CPU {ownCpu.TotalSeconds / seconds:0.00} cores, GC paused {ownPause.TotalMilliseconds / seconds:0.0} ms/s");
Console.WriteLine($"server GC paused {PauseMs(serverRuntime) - PauseMs(serverRuntimeBefore):0} ms in the window " +
                  $"({(PauseMs(serverRuntime) - PauseMs(serverRuntimeBefore)) / seconds:0.0} ms/s); {serverRuntime}");
// NaN when nothing was delivered. Comparisons with NaN are false, so the allocation check then
// fails rather than passing on an empty run.
double allocatedPerMessage = messages > 0
    ? (LoadPhase.Field(serverRuntime, "alloc-bytes=") - LoadPhase.Field(serverRuntimeBefore, "alloc-bytes=")) / messages
    : double.NaN;
Console.WriteLine($"server allocated {allocatedPerMessage:0} bytes per delivered message in the window");
Console.WriteLine($"load average {File.ReadAllText("/proc/loadavg").Trim()}");
Console.WriteLine($"server memory: {idleResident / 1048576.0:0.0} MiB idle, {resident / 1048576.0:0.0} MiB loaded, " +
                  $"{perConnection / 1024:0.0} KiB per connection");
Console.WriteLine($"counters: {stats.Counters()}");
if (watched is not null)
{
    Console.WriteLine(watched.Summary());
    Console.WriteLine(watched.WindowLine(LoadPhase.Field(serverRuntime, "alloc-bytes=") - LoadPhase.Field(serverRuntimeBefore, "alloc-bytes="), messages, seconds));
}

Console.WriteLine($"server warnings: {server.WarningCount}");
RunReport.PrintWarnings(server);

// Evaluated while the players are still connected, so disconnects caused by the shutdown below
// cannot count. Latencies are in microseconds, hence 5,000 for 5 ms, and a run without samples has
// a NaN percentile and fails. The fault counters cover the whole run, including ramp and warm-up.
var checks = new List<(string, bool)>
{
    ("relay p99 <= 5 ms", relayP99 <= 5_000),
    ("memory per connection <= 16 KiB", perConnection <= 16 * 1024),
    ("server allocation <= 200 bytes per delivered message", allocatedPerMessage <= 200),
    ("no message dropped or out of order", Interlocked.Read(ref stats.OutOfOrder) == 0 && Interlocked.Read(ref stats.Missing) == 0
        && Interlocked.Read(ref stats.Unexpected) == 0 && Interlocked.Read(ref stats.ClockAnomalies) == 0),
    ("no connection lost", Interlocked.Read(ref stats.Disconnects) == 0 && Interlocked.Read(ref stats.Errors) == 0),
};
if (watched is not null)
{
    checks.Add(watched.Check());
}

if (!double.IsNaN(echoP99))
{
    // With an echo p99 of 400 microseconds the limit is 1,200, so a relay p99 of 1,000 passes and
    // is shown as 2.5 x.
    checks.Add(($"relay p99 <= 3 x echo p99 ({relayP99 / echoP99:0.0} x)", relayP99 <= 3 * echoP99));
}

int verdict = RunReport.Verdict(checks);
await stop.CancelAsync();
// Gives the players up to 5 s to finish; one that hangs or fails does not hold up or change the
// verdict.
await Task.WhenAny(Task.WhenAll(running), Task.Delay(5000));
File.Delete(inbox);
return verdict;

// Total pause time so far, so callers subtract two readings; a line without the field counts as 0.
static double PauseMs(string runtime) => LoadPhase.Field(runtime, "gc-pause-ms=");
