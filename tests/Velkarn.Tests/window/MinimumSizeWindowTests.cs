/*
 * Opens screen after screen in this process and measures the text each one draws. The test walks a
 * table of runs; for each, Run starts a new host at the minimum window size, drives its frames by
 * hand for a few seconds and returns the smallest text height and the texts that overflowed.
 * Problems from all runs are gathered before the one assert, so a failure lists every screen at
 * fault. Game state lives in statics and in an environment variable shared by the process, so each
 * run clears both when it ends.
 */
using QuillonFamilyGames;
using Velkarn.Platform;
using Velkarn.Screens;

namespace Velkarn.Tests.Window;

/// <summary>
/// Each screen in a real window at the minimum size: every text is drawn at least at the readable height
/// and fits its box there, so no label needs the floor to be read.
/// </summary>
[Collection(Serial.Window)]
public class MinimumSizeWindowTests
{
    static (float smallest, IReadOnlyList<string> overflows) Run(string scene, float seconds, string? menuPanel = null, bool returning = true)
    {
        ResetStatics();
        using var testHost = TestHost.Start(SceneRegistry.RegisterAll); // its own data folder and preference file
        // A null value removes the variable, so a run without a panel opens the bare scene.
        Environment.SetEnvironmentVariable(MainSceneUiHandler.OpenPanelVariable, menuPanel);
        try
        {
            // The preferences are written after the test host has started, so they land in its own
            // file, and before the game host starts, so the first frame already sees them.
            if (returning)
            {
                // A player who has chosen a name and an avatar: the menu opens without the first-start profile panel.
                PlayerPrefs.SetInt("_avtarindex", 3);
                PlayerPrefs.SetString("_firstTime", "False");
            }
            if (menuPanel == "history")
            {
                // The longest format name and a prize in the thousands, beside a short one.
                MatchHistory.Keep(Replay.Records.Played(QuillonFamilyGames.Sequence.SequenceBoardIdentification.GameType.Two_Vs_Two_Vs_Two_Vs_Two, prize: 10_000));
                MatchHistory.Keep(Replay.Records.Played(mode: "private", prize: 50));
            }
            // Made only to read the default minimum size, which the host's own options then use as
            // the window size.
            var options = new GameHostOptions();
            using var host = new GameHost(new GameHostOptions { WindowWidth = options.MinWindowWidth, WindowHeight = options.MinWindowHeight, StartScene = scene });
            host.Start();
            // The text measurements belong to this renderer, so any other type has to fail here.
            var renderer = Assert.IsType<RaylibRenderer>(host.renderer);
            float smallest = float.MaxValue;
            var overflows = new SortedSet<string>();
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (watch.Elapsed.TotalSeconds < seconds)
            {
                host.RunFrame();
                // A frame that reports 0 is left out, as it would pull the minimum down to 0 for
                // the whole run.
                if (renderer.LastFrameSmallestTextPixels > 0) smallest = Math.Min(smallest, renderer.LastFrameSmallestTextPixels);
                // The same label overflows in frame after frame; the set keeps it once, and
                // sorted, so the report reads the same on each run.
                overflows.UnionWith(renderer.LastFrameTextOverflows);
            }
            return (smallest, overflows.ToList());
        }
        finally
        {
            // By now the game host is disposed, since it was declared inside the try block, while
            // the test host is disposed only after this block.
            Environment.SetEnvironmentVariable(MainSceneUiHandler.OpenPanelVariable, null);
            ResetStatics();
        }
    }

    static void ResetStatics()
    {
        GeneralFX.instance = null;
        CustomAnimations.instance = null;
        GameAdManager.Ad_instance = null;
        LocalPlayer.Reset();
        LocalVariable.Reset();
        RewardsAndStats.Reset();
        DailyTask.Reset();
    }

    [InProcessWindowFact]
    public void Every_screen_draws_readable_text_that_fits_at_the_minimum_size()
    {
        float floor = new GameHostOptions().MinTextPixels;
        var problems = new List<string>();
        // Each run has a label for the report, a scene, the panel to open (null for none) and
        // whether the player has been here before; only the first start goes without the saved
        // name and avatar.
        var runs = new (string name, string scene, string? panel, bool returning)[]
        {
            ("first start", MainScene.Name, null, false),
            ("menu", MainScene.Name, null, true),
            ("single-player rooms", MainScene.Name, "single", true),
            ("online rooms", MainScene.Name, "online", true),
            ("private room", MainScene.Name, "friends", true),
            ("join a private room", MainScene.Name, "friends-join", true),
            ("settings", MainScene.Name, "settings", true),
            ("store", MainScene.Name, "store", true),
            ("daily bonus", MainScene.Name, "daily-bonus", true),
            ("daily tasks", MainScene.Name, "daily-tasks", true),
            ("inbox", MainScene.Name, "inbox", true),
            ("profile", MainScene.Name, "profile", true),
            ("match history", MainScene.Name, "history", true),
            ("offline match", QuillonFamilyGames.Sequence.OfflineScene.Name, null, true),
            ("tutorial", TutorialScene.Name, null, true),
        };
        foreach (var (name, scene, panel, returning) in runs)
        {
            var (smallest, overflows) = Run(scene, 3, panel, returning);
            // The 0.01 allows for float rounding: against a floor of 12, 11.995 would pass and
            // 11.98 would not.
            if (smallest < floor - 0.01f) problems.Add($"{name}: smallest text {smallest:0.0} px");
            problems.AddRange(overflows.Select(o => $"{name}: '{o}' does not fit its box"));
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
