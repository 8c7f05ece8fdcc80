using System.Diagnostics;
using System.Globalization;
using Velkarn.Platform;

namespace Velkarn.Screens;

/// <summary>Runs the host at its normal pace for a number of frames and sums up the CPU time each frame took.</summary>
public static class FrameReport
{
    /// <summary>Frames skipped before timing: the first frames paint every picture into its texture.</summary>
    public const int WarmUpFrames = 90;

    public static string Run(GameHost host, int frames)
    {
        host.Start();
        var pace = Stopwatch.StartNew();
        var window = host.renderer as RaylibRenderer;
        var art = new FrameStats(); var build = new FrameStats(); var submit = new FrameStats(); var present = new FrameStats();
        for (int i = 0; i < WarmUpFrames + frames && !host.quitRequested && !host.renderer.CloseRequested; i++)
        {
            if (i == WarmUpFrames) host.frameStats.Clear();
            double start = pace.Elapsed.TotalSeconds;
            host.RunFrame();
            if (window != null && i >= WarmUpFrames)
            {
                var ph = window.LastFramePhases;
                art.Record(ph.art); build.Record(ph.build); submit.Record(ph.submit); present.Record(ph.present);
            }
            GameHost.WaitOutFrame(pace.Elapsed.TotalSeconds - start, 60);
        }
        var s = host.frameStats;
        double median = s.median, p95 = s.Percentile(95), max = s.max;
        string phases = window == null ? "" : string.Create(CultureInfo.InvariantCulture,
            $"\nmedians by phase: art {art.median:0.000} ms, draw-list build {build.median:0.000} ms, submit {submit.median:0.000} ms, " +
            $"present (flush, rasterise, swap) {present.median:0.000} ms; calls {window.LastFrameDraws.calls}, batches {window.LastFrameDraws.batches}");
        string verdict = median < 1000.0 / 60 ? "holds 60 frames a second" : "does NOT hold 60 frames a second";
        host.Shutdown();
        return string.Create(CultureInfo.InvariantCulture,
            $"frames timed: {s.count}, animations running: {ShowcaseController.AnimationLoops}, window {Screen.width} x {Screen.height}{MachineLoad()}\n" +
            $"frame CPU time: median {median:0.000} ms, p95 {p95:0.000} ms, max {max:0.000} ms ({verdict}){phases}");
    }

    // Software GL shares the processor with everything else running: the load says how far to trust a figure.
    static string MachineLoad()
    {
        try
        {
            var parts = File.ReadAllText("/proc/loadavg").Split(' ');
            return $", load average {parts[0]} on {Environment.ProcessorCount} cores";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }
}
