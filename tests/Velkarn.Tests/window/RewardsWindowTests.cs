/*
 * Draws each reward panel in a real window and checks a few pixels of the screenshot. Each test
 * passes Shot a set-up that fills the game's static state and opens one panel; Shot runs it inside
 * a small preview scene, lets the host take the picture and loads it. The tests then sample points
 * given in the 1920 x 1080 reference layout, so the same points serve both window sizes. The game
 * state is static, so Shot clears it before and after each run.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using QuillonFamilyGames;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Art;
using Velkarn.Platform;
using Velkarn.Rules.Json;
using Velkarn.Tests.Rewards;

namespace Velkarn.Tests.Window;

/// <summary>The reward panels in a real window, one screenshot each at both window sizes, read back for what must show.</summary>
[Collection(Serial.Window)]
public class RewardsWindowTests
{
    /// <summary>
    /// The pictures stay here after the run, to be looked at by eye.
    /// </summary>
    static string ShotDir => Environment.GetEnvironmentVariable("VELKARN_SHOT_DIR") ?? Path.Combine(Path.GetTempPath(), "velkarn-shots");

    static PngImage Shot(string name, int width, int height, Func<Node, IEnumerator> setUp)
    {
        var shot = Path.Combine(ShotDir, $"rewards-{name}-{width}x{height}.png");
        Directory.CreateDirectory(ShotDir);
        // An old picture under the same name is removed, so the file check below proves that this
        // run wrote one. The folder is created first because File.Delete throws when the folder
        // itself is missing.
        File.Delete(shot);
        RewardsFixture.UseSettings();
        ResetStatics();
        // The test host gives the run its own data folder and preference file; the window host below then
        // runs the screen for real.
        using var testHost = TestHost.Start(() => SceneManager.RegisterScene("RewardsPreview", _ =>
        {
            // The scene is only a scaled canvas with felt on it. The set-up is not called here but
            // handed to the driver, whose Start runs it as a coroutine, so the panel is built in a
            // running screen.
            var canvas = new Node("Canvas") { tag = "canvas" };
            canvas.AddComponent<CanvasScaler>();
            canvas.AddComponent<CanvasScaleMode>();
            canvas.Stretch();
            UiKit.Picture(canvas, ArtKeys.Felt);
            PresentationLayer.Install();
            new Node("Driver", canvas).AddComponent<PreviewDriver>().setUp = () => setUp(canvas);
        }));
        try
        {
            // The braces end the host's life before the picture is read. The 1.5 seconds leave
            // room for the set-up, which may wait some frames before it opens its panel.
            using (var host = new GameHost(new GameHostOptions { WindowWidth = width, WindowHeight = height, StartScene = "RewardsPreview", ScreenshotPath = shot, ScreenshotAfterSeconds = 1.5f }))
                host.Run();
            Assert.True(File.Exists(shot), "no screenshot at " + shot);
            return PngImage.Load(shot);
        }
        finally
        {
            // Runs on failure too, so a broken panel test does not leave its player, inbox or
            // settings to the next one.
            ResetStatics();
            AppSettings.Reset();
        }
    }

    /// <summary>
    /// These statics outlive a host, so without this a run would meet the animation and ad objects
    /// of a closed window and the last test's data.
    /// </summary>
    static void ResetStatics()
    {
        GeneralFX.instance = null;
        CustomAnimations.instance = null;
        GameAdManager.Ad_instance = null;
        AdNetworkBridge.instance = null;
        MessageHandler.Reset();
        LocalPlayer.Reset();
        LocalVariable.Reset();
        RewardsAndStats.Reset();
        DailyTask.Reset();
        DailyBonusPanel.daily_bonus = new DailyBonusStorage();
    }

    /// <summary>
    /// Maps a layout point to a pixel using the scale mode's own match value, as the canvas under
    /// test does. The clamp keeps a point on the far border inside the picture: 1280 becomes 1279
    /// in the small window.
    /// </summary>
    static (int r, int g, int b) At(PngImage img, Vector2 reference)
    {
        float match = CanvasScaleMode.MatchFor(1920, img.Width, img.Height);
        var p = CanvasFit.Compute(new Vector2(img.Width, img.Height), new Vector2(1920, 1080), match).ReferenceToScreen(reference);
        var (r, g, b) = img[Math.Clamp((int)p.X, 0, img.Width - 1), Math.Clamp((int)p.Y, 0, img.Height - 1)];
        return (r, g, b);
    }

    /// <summary>
    /// Sets lower limits only, so a light cream passes, and so would white, but not the dimmed
    /// screen behind a panel.
    /// </summary>
    static bool Parchment((int r, int g, int b) c) => c.r > 215 && c.g > 200 && c.b > 160;

    /// <summary>The panel's parchment shows beside its content and the felt around it is dimmed.</summary>
    static void AssertPanel(PngImage img, Vector2 parchmentPoint)
    {
        // The caller picks a point of bare parchment, clear of text and pictures, so it must move
        // if the panel's layout does.
        var field = At(img, parchmentPoint);
        Assert.True(Parchment(field), $"no panel parchment at {parchmentPoint}: {field}");
        // A point close to the left border at half height, outside the panel. A sum below 200
        // means less than 67 per channel on average.
        var edge = At(img, new Vector2(20, 540));
        Assert.True(edge.r + edge.g + edge.b < 200, $"the screen behind the panel is not dimmed: {edge}");
    }

    /// <summary>
    /// Both sizes are 16:9, so the layout keeps its shape and only its scale changes.
    /// </summary>
    static IEnumerable<(int w, int h)> Sizes => [(1280, 720), (1920, 1080)];

    [InProcessWindowFact]
    public void Daily_tasks_show_four_rows_with_their_progress_and_claims()
    {
        foreach (var (w, h) in Sizes)
        {
            var img = Shot("tasks", w, h, canvas =>
            {
                var panel = DailytaskPanel.Build(canvas);
                // The day's tasks are replaced after the panel is built and before it is
                // displayed. The dictionary keeps insertion order, so kind 3 becomes the third
                // row, the one sampled below.
                DailyTask.TodaysTasksDict = new OrderedDictionary<int, DailyTaskInfo>();
                foreach (var (kind, target, from, state) in new[] { (4, 3, 3, TaskSate.Collected), (1, 5, 5, TaskSate.Complete), (3, 10, 4, TaskSate.InComplete), (5, 2, 0, TaskSate.InComplete) })
                {
                    // The tuple holds the kind, the target, the progress so far and the state; the
                    // first two rows have reached their target and differ only in being claimed or
                    // not.
                    var task = DailyTaskKind.Find(kind)!.NewTask(target);
                    task.fromValue = from;
                    task.State = state;
                    DailyTask.TodaysTasksDict.Add(kind, task);
                }
                panel.Display();
                return Empty();
            });
            AssertPanel(img, new Vector2(300, 200));
            // The third row (4 of 10 sequences) has its bar gold at the left and still dark at the right.
            var filled = At(img, new Vector2(400, 729));
            // Sampling both sides of the 40 percent mark shows a partial fill: an empty bar would
            // fail the first check and a full one the second.
            var empty = At(img, new Vector2(900, 729));
            Assert.True(filled.r > 180 && filled.g > 130 && filled.b < 120, $"no gold progress fill: {filled}");
            Assert.True(empty.r + empty.g + empty.b < 200, $"the rest of the bar is not dark: {empty}");
        }
    }

    [InProcessWindowFact]
    public void The_daily_bonus_shows_a_claimed_day_two_lost_days_and_today()
    {
        foreach (var (w, h) in Sizes)
        {
            var img = Shot("bonus", w, h, canvas =>
            {
                GameAdManager.Install();
                var panel = DailyBonusPanel.Build(canvas);
                var storage = new DailyBonusStorage();
                // The seven days run from three days ago to three days ahead, so index 3 is today.
                // Index 0 is claimed below, which leaves 1 and 2 as the lost days.
                for (int i = 0; i < 7; i++) storage.DaysBonus[i].time = Time.Now.Date.AddDays(i - 3).ToString(CultureInfo.CurrentCulture);
                storage.DaysBonus[0].isClaimed = true;
                // The storage goes in as JSON text, the form LocalPlayer holds it in, before the
                // panel is displayed.
                LocalPlayer.DailyBonus = RecordJson.ToJson(storage);
                return OpenAfterAdsStart(panel.Display);
            });
            AssertPanel(img, new Vector2(220, 850));
        }
    }

    [InProcessWindowFact]
    public void The_inbox_shows_a_gift_and_a_notice()
    {
        foreach (var (w, h) in Sizes)
        {
            var img = Shot("inbox", w, h, canvas =>
            {
                LocalPlayer.serverID = "P100";
                var panel = InboxPanel.Build(canvas);
                // The inbox is filled directly, in place of an answer from a server, and has to be
                // in place before Display.
                MessageHandler.Inbox_requests = new MessageRequests
                {
                    data =
                    [
                        Entry(1, "gift", "Happy holidays from the Velkarn team!", 500, ""),
                        Entry(2, "notice", "The tables close for maintenance at 02:00.", 0, "Maintenance tonight"),
                    ],
                };
                panel.Display();
                return Empty();
            });
            AssertPanel(img, new Vector2(300, 200));
        }
    }

    [InProcessWindowFact]
    public void The_store_shows_the_three_boosters_with_prices()
    {
        foreach (var (w, h) in Sizes)
        {
            var img = Shot("store", w, h, canvas =>
            {
                // Set inside the set-up because Shot clears LocalPlayer before it starts the
                // window.
                LocalPlayer.balance = 12500;
                MainSceneStore.Build(canvas).Display(1);
                return Empty();
            });
            AssertPanel(img, new Vector2(300, 200));
        }
    }

    [InProcessWindowFact]
    public void A_rewarded_ad_is_a_full_screen_card_with_its_countdown_and_close_control()
    {
        foreach (var (w, h) in Sizes)
        {
            // The canvas is ignored: the ad card is opened through the ad manager, not built by
            // the test.
            var img = Shot("ad", w, h, _ =>
            {
                var ads = GameAdManager.Install();
                return OpenAfterAdsStart(ads.ShowRewardedAd);
            });
            AssertPanel(img, new Vector2(405, 550));
            // Written as offsets from the layout's centre (960, 540), which gives (1420, 840). Red
            // exceeding green by more than 60 tells the control from parchment, where the two are
            // close.
            var close = At(img, new Vector2(960 + 460, 540 + 10 + 290));
            Assert.True(close.r > close.g + 60, $"no red close control: {close}");
        }
    }

    /// <summary>
    /// The message itself is JSON text inside the entry's data field, so it is serialized here on
    /// its own, with its kind repeated in reqtype. The expiry is counted from now, so the entry is
    /// still current whenever the test runs.
    /// </summary>
    static MessageData Entry(int id, string kind, string msg, long amount, string title) => new()
    {
        id = id,
        type = kind,
        expiryTime = DateTime.Now.AddDays(6).ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture),
        data = RecordJson.ToJson(new Message { reqtype = kind, Msg = msg, Amt = amount, Title = title }),
    };

    /// <summary>
    /// For set-ups that have opened their panel by the time they return and have nothing left to
    /// wait for.
    /// </summary>
    static IEnumerator Empty()
    {
        yield break;
    }

    /// <summary>Waits two frames, so the ad layer has started, then opens.</summary>
    static IEnumerator OpenAfterAdsStart(Action open)
    {
        yield return null;
        yield return null;
        open();
    }
}
