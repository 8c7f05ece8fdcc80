/*
 * Sends real mouse and key events to a game window and checks that a button and the Space key
 * report each press once, however short or long it is. FramesDuring starts xdotool and keeps the
 * host's frames running while the tool works. Build's button adds to Clicks and SpaceWatch counts
 * key changes, both in static state that the test reads afterwards. The checks run in order on
 * running totals, so each step depends on the ones before it.
 */
using System.Diagnostics;
using System.Numerics;

namespace Velkarn.Platform.Tests.Rendering;

/// <summary>A real window clicked through the X server with xdotool (skipped where it is not installed).</summary>
public sealed class XdotoolWindowFactAttribute : FactAttribute
{
    public XdotoolWindowFactAttribute()
    {
        // A non-null Skip makes xunit skip the test. The display is looked at first, so when both
        // are missing only that reason is given.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = "needs a display: run under xvfb-run";
        else if (!(Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "xdotool"))))
            Skip = "needs xdotool";
    }
}

[Collection("engine")]
public class TapWindowTests
{
    /// <summary>
    /// Static because Build runs as a scene callback and has no test instance to write to; the test
    /// clears it before starting.
    /// </summary>
    static readonly List<string> Clicks = new();

    /// <summary>Counts the frames in which Space went down and in which it came up.</summary>
    sealed class SpaceWatch : Behaviour
    {
        public static int downs, ups;

        public override void Update()
        {
            if (Input.GetKeyDown(KeyCode.Space)) downs++;
            if (Input.GetKeyUp(KeyCode.Space)) ups++;
        }
    }

    static void Build(Scene s)
    {
        var canvas = new Node("Canvas") { tag = "canvas" };
        canvas.AddComponent<CanvasScaler>().matchWidthOrHeight = 0;
        canvas.Stretch();
        var n = new Node("Play", canvas) { sizeDelta = new Vector2(800, 400) };
        n.AddComponent<Image>().color = Color.FromHex("#D4A017");
        n.AddComponent<Button>().onClick.AddListener(() => Clicks.Add("Play"));
        canvas.AddComponent<SpaceWatch>();
    }

    /// <summary>Runs paced frames while xdotool works on the window, then a few more.</summary>
    static void FramesDuring(GameHost host, string title, params string[] actions)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardError = true, RedirectStandardOutput = true };
        // All of it is one xdotool command chain: %1 stands for the first window the search found,
        // and --sync waits until it has focus. The pointer then goes to 512, 288, the middle of
        // the 1024 by 576 window, before the caller's actions run.
        foreach (var a in new[] { "search", "--name", title, "windowfocus", "--sync", "%1", "mousemove", "--window", "%1", "512", "288" }.Concat(actions))
            psi.ArgumentList.Add(a);
        using var tool = Process.Start(psi)!;
        // The tool runs alongside the frames, since input only reaches the game while frames are
        // running. After ten seconds the loop gives up and the check below fails.
        var watch = Stopwatch.StartNew();
        while (!tool.HasExited && watch.Elapsed < TimeSpan.FromSeconds(10)) Frame(host);
        // Events sent just before the tool ended may not have been sampled yet; 15 frames at 60 a
        // second give them a quarter of a second.
        for (int i = 0; i < 15; i++) Frame(host);
        Assert.True(tool.HasExited && tool.ExitCode == 0, "xdotool: " + tool.StandardError.ReadToEnd());
    }

    static void Frame(GameHost host)
    {
        var start = Stopwatch.GetTimestamp();
        host.RunFrame();
        // Paced like the game: the tap lands while the frame thread sleeps, between two samples.
        GameHost.WaitOutFrame(Stopwatch.GetElapsedTime(start).TotalSeconds, 60);
    }

    [XdotoolWindowFact]
    public void A_tap_inside_one_frame_and_a_slow_click_each_click_the_button_once_and_keys_likewise()
    {
        TestHost.ResetEngine();
        Clicks.Clear();
        // A random title keeps the search from finding a window of another run.
        var title = "velkarn-tap-" + Guid.NewGuid().ToString("N")[..8];
        SceneManager.RegisterScene("Tap", Build);
        try
        {
            using var host = new GameHost(new GameHostOptions { WindowWidth = 1024, WindowHeight = 576, StartScene = "Tap", Title = title });
            host.Start();
            for (int i = 0; i < 5; i++) Frame(host);

            FramesDuring(host, title, "click", "1"); // press and release back to back
            Assert.Single(Clicks);

            // A quarter of a second is about 15 frames with the button held, and it must still add
            // just one click.
            FramesDuring(host, title, "mousedown", "1", "sleep", "0.25", "mouseup", "1");
            Assert.Equal(2, Clicks.Count);

            // This second move comes after the one to the middle, so the click lands near the
            // window's corner and the total stays at 2.
            FramesDuring(host, title, "mousemove", "--window", "%1", "20", "20", "click", "1"); // beside the button
            Assert.Equal(2, Clicks.Count);

            SpaceWatch.downs = SpaceWatch.ups = 0;
            FramesDuring(host, title, "key", "space"); // down and up back to back
            Assert.Equal((1, 1), (SpaceWatch.downs, SpaceWatch.ups));
            FramesDuring(host, title, "keydown", "space", "sleep", "0.25", "keyup", "space");
            // The counters were not reset, so (2, 2) means one more down and one more up, with no
            // repeats while the key was held.
            Assert.Equal((2, 2), (SpaceWatch.downs, SpaceWatch.ups));
        }
        finally
        {
            TestHost.ResetEngine();
        }
    }
}
