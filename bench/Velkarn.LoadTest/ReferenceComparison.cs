using System.Globalization;

namespace Velkarn.LoadTest;

/// <summary>
/// The same load, in one run, against the reference relay, the game server, and the game server under
/// each variant asked for (environment settings, such as the thread pool's spinning turned back on);
/// prints every figure side by side and each one as a multiple of the reference's.
/// </summary>
public static class ReferenceComparison
{
    // The reference runs under the collector and thread-pool settings the game server ships with.
    private static readonly string[] ReferenceRuntime =
        ["DOTNET_gcServer=0", "DOTNET_gcConcurrent=1", "DOTNET_ThreadPool_UnfairSemaphoreSpinLimit=0"];

    public static async Task<int> RunAsync(LoadOptions options)
    {
        Console.WriteLine($"reference comparison: {options.Clients} clients, {options.TurnSeconds} s turns, think {options.ThinkMinMs}-{options.ThinkMaxMs} ms, " +
                          $"gap {options.TurnGapSeconds} s, {options.DurationSeconds} s measured, {Environment.ProcessorCount} cores, " +
                          $"load average {File.ReadAllText("/proc/loadavg").Trim()}");
        string tokenKey = Velkarn.Rules.Identity.PlayerToken.NewKeySetting();
        var tokens = Velkarn.Rules.Identity.PlayerToken.FromSetting(tokenKey);
        string gap = options.TurnGapSeconds.ToString(CultureInfo.InvariantCulture);
        var results = new List<PhaseResult>();

        await using (ServerProcess reference = await ServerProcess.StartAsync(["--reference-server", "--turn-gap", gap],
                         ["VELKARN_RUNTIME_STATS_SECONDS=1", .. ReferenceRuntime, .. options.ServerEnvironment],
                         dll: typeof(ReferenceComparison).Assembly.Location, name: "reference"))
        {
            results.Add(await LoadPhase.RunAsync("reference", reference, options, tokens));
        }

        foreach ((string name, List<string> environment, string? dll) in (List<(string, List<string>, string?)>)[("velkarn", [], null), .. options.Variants])
        {
            string inbox = Path.Combine(Path.GetTempPath(), $"velkarn-load-{Guid.NewGuid():N}.db");
            await using (ServerProcess server = await ServerProcess.StartAsync(GameServerSettings(options, tokenKey, inbox),
                             ["VELKARN_RUNTIME_STATS_SECONDS=1", .. options.ServerEnvironment, .. environment], dll: dll, name: name.Replace(' ', '-')))
            {
                results.Add(await LoadPhase.RunAsync(name, server, options, tokens));
            }

            File.Delete(inbox);
        }

        Print(results);
        return results.All(r => r.Clean) ? 0 : 1;
    }

    public static List<string> GameServerSettings(LoadOptions options, string tokenKey, string inbox) =>
    [
        "--port", "0", "--log-connections", "false", "--bot-fill-seconds", "600", "--rematch-seconds", "1",
        "--token-key", tokenKey, "--max-connections-per-address", (options.Clients + 100).ToString(CultureInfo.InvariantCulture),
        "--max-connections", (options.Clients + 100).ToString(CultureInfo.InvariantCulture),
        "--turn-gap-seconds", options.TurnGapSeconds.ToString(CultureInfo.InvariantCulture),
        "--linger-seconds", "1", "--match-start-seconds", "30", "--idle-seconds", "600", "--inbox-db", inbox,
    ];

    private static void Print(List<PhaseResult> results)
    {
        PhaseResult reference = results[0];
        Console.WriteLine();
        Console.WriteLine("| server | p50 ms | p99 ms | p99.9 ms | msg/s | CPU cores | CPU µs/msg | KiB/conn total | KiB/conn marginal | alloc B/msg | GC pause ms/s | idle MiB | clean | load average |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (PhaseResult r in results)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {r.Name} | {r.P50 / 1000:0.000} | {r.P99 / 1000:0.000} | {r.P999 / 1000:0.000} | {r.MessagesPerSecond:0} | {r.CpuCores:0.00} | " +
                $"{r.CpuMicrosPerMessage:0.0} | {r.TotalKiBPerConnection:0.0} | {r.MarginalKiBPerConnection:0.0} | {r.AllocatedPerMessage:0} | " +
                $"{r.GcPauseMsPerSecond:0.00} | {r.IdleMiB:0} | {(r.Clean ? "yes" : "NO")} | {r.LoadAverage} |"));
        }

        Console.WriteLine();
        Console.WriteLine("| x reference | p50 | p99 | p99.9 | CPU/msg | KiB/conn total | KiB/conn marginal | alloc/msg | GC pause |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
        foreach (PhaseResult r in results.Skip(1))
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {r.Name} | {r.P50 / reference.P50:0.00} | {r.P99 / reference.P99:0.00} | {r.P999 / reference.P999:0.00} | " +
                $"{r.CpuMicrosPerMessage / reference.CpuMicrosPerMessage:0.00} | {r.TotalKiBPerConnection / reference.TotalKiBPerConnection:0.00} | " +
                $"{r.MarginalKiBPerConnection / reference.MarginalKiBPerConnection:0.00} | {r.AllocatedPerMessage / reference.AllocatedPerMessage:0.00} | " +
                $"{r.GcPauseMsPerSecond / reference.GcPauseMsPerSecond:0.00} |"));
        }
    }
}
