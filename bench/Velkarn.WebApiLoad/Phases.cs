using System.Diagnostics;
using System.Globalization;

namespace Velkarn.WebApiLoad;

public sealed record PhaseFigures(string Name, double PerSecond, double P50, double P99, double Max, long Timeouts, long Failures, double CpuCores)
{
    public string Row() => string.Create(CultureInfo.InvariantCulture,
        $"{Name} | {PerSecond:0} | {P50:0.00} | {P99:0.00} | {Max:0.0} | {Timeouts} | {Failures} | {CpuCores:0.00}");
}

/// <summary>Every connection sends its next request as soon as the last is answered, for the given time.</summary>
public static class Phases
{
    public static async Task<PhaseFigures> RunAsync(string name, int connections, int seconds, WebApiProcess api, Func<int, Task<ApiClient.Player?>> call)
    {
        var latencies = new List<double>[connections];
        long timeouts = 0, failures = 0;
        double cpuBefore = api.CpuSeconds();
        var clock = Stopwatch.StartNew();
        long endAt = Stopwatch.GetTimestamp() + seconds * Stopwatch.Frequency;
        await Task.WhenAll(Enumerable.Range(0, connections).Select(async c =>
        {
            var mine = latencies[c] = new List<double>();
            while (Stopwatch.GetTimestamp() < endAt)
            {
                long start = Stopwatch.GetTimestamp();
                try
                {
                    if (await call(c) is null)
                    {
                        Interlocked.Increment(ref failures);
                    }
                }
                catch (TaskCanceledException)
                {
                    Interlocked.Increment(ref timeouts);
                }
                catch (HttpRequestException)
                {
                    Interlocked.Increment(ref failures);
                }

                mine.Add((Stopwatch.GetTimestamp() - start) * 1000.0 / Stopwatch.Frequency);
            }
        }));
        double elapsed = clock.Elapsed.TotalSeconds;
        double cpu = api.CpuSeconds() - cpuBefore;
        double[] all = latencies.SelectMany(l => l).Order().ToArray();
        double At(double share) => all.Length == 0 ? double.NaN : all[Math.Min(all.Length - 1, (int)Math.Ceiling(share * all.Length) - 1)];
        var figures = new PhaseFigures(name, all.Length / elapsed, At(0.5), At(0.99), all.Length == 0 ? double.NaN : all[^1], timeouts, failures, cpu / elapsed);
        Console.WriteLine($"  {figures.Row()}");
        return figures;
    }
}
