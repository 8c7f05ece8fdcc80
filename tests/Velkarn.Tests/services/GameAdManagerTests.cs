/*
 * Drives the ad manager through its card layer: a test asks for an ad, steps the host's time past
 * the countdown, clicks the close control, then reads the results. Those results sit in static
 * state, namely LocalVariable, the global ad counts and the two reward delegates, so the
 * constructor builds a RewardsFixture and points the delegates at its own counters before a test
 * acts. Interstitials are asked for through ReturnToMenu, which reports whether a card came up.
 * Rewarded ads are either watched on the card or, in the routing theory, completed by a direct
 * call.
 */
using QuillonFamilyGames;
using Velkarn.Tests.Rewards;

namespace Velkarn.Tests.Services;

public sealed class GameAdManagerTests : IDisposable
{
    readonly RewardsFixture ui;
    readonly GameAdManager ads;
    int menuRewards, onlineRewards;

    /// <summary>
    /// xUnit builds a new instance for each case through this constructor. The countdown of 2
    /// seconds is what the steps below are measured against.
    /// </summary>
    public GameAdManagerTests() : this("--ad_countdown_seconds=2") { }

    GameAdManagerTests(params string[] settings)
    {
        ui = new RewardsFixture(null, settings);
        ads = ui.InstallAds();
        // The delegates are static while the counters belong to the instance, so they are assigned
        // anew here; otherwise a reward would be counted on the instance of an earlier test.
        GameAdManager.MenuAdReward = () => menuRewards++;
        GameAdManager.OnlineAdReward = () => onlineRewards++;
    }

    public void Dispose() => ui.Dispose();

    AdCardLayer Layer => AdNetworkBridge.instance!.layer!;

    bool CardShown => Layer.currentCard != null;

    /// <summary>Lets the card on screen count down, then closes it with its close control.</summary>
    void WatchToTheEnd()
    {
        Assert.True(CardShown);
        // The extra 0.2 s carries the step past the end: with a countdown of 2, time moves 2.2 s,
        // so the close that follows counts as a full watch.
        ui.host.Step(AppSettings.AdCountdownSeconds + 0.2f);
        ui.host.Click("Canvas/" + AdCardBuilder.RootName + "/Card/CloseButton");
        ui.host.StepFrames(1);
    }

    /// <summary>A return from a match to the menu: the menu asks for an interstitial; one shown is watched and closed.</summary>
    bool ReturnToMenu()
    {
        ads.ShowInterstetialAd();
        // No card means the request was turned down. The check after it makes sure that a rewarded
        // card is not mistaken for an interstitial.
        if (!CardShown) return false;
        Assert.False(Layer.currentCard!.isRewarded);
        WatchToTheEnd();
        return true;
    }

    [Theory]
    [InlineData(3, 4, 3)]
    [InlineData(1, 3, 1)]
    [InlineData(0, 6, 6)]
    public void Interstitials_stop_at_the_runs_limit_and_a_limit_of_0_means_none(int limit, int returns, int shown)
    {
        LocalVariable.getMessage_Response.adCount = limit;

        // ToList runs the returns here, once and in order. A lazy sequence would show ads only
        // while being compared, and again on a second enumeration.
        var results = Enumerable.Range(0, returns).Select(_ => ReturnToMenu()).ToList();

        // A limit of 3 with 4 returns expects true, true, true, false. A limit of 0 with 6 returns
        // expects six times true.
        Assert.Equal(Enumerable.Range(0, returns).Select(i => i < shown), results);
        Assert.Equal(shown, LocalVariable.currentAdCount);
        Assert.Equal(shown, RewardsAndStats.GlobalStats.InterAdCnt);
    }

    [Fact]
    public void After_a_paid_rewarded_ad_the_next_interstitial_is_skipped_and_the_one_after_is_shown()
    {
        // Single player has no receiver for the reward, yet the ad still counts as paid and sets
        // isRewarded, which is what the skip depends on.
        LocalVariable.isSinglePlayer = true; // watched on a result screen
        ads.ShowRewardedAd();
        WatchToTheEnd();
        Assert.True(ads.isRewarded);
        LocalVariable.isSinglePlayer = false;

        // The first return uses up the flag: it shows nothing and clears isRewarded, so the second
        // one shows a card again.
        Assert.False(ReturnToMenu());
        Assert.False(ads.isRewarded);
        Assert.True(ReturnToMenu());
        Assert.Equal(1, RewardsAndStats.GlobalStats.RewardAdCnt);
    }

    [Fact]
    public void A_rewarded_ad_closed_before_its_end_pays_nothing_and_skips_no_interstitial()
    {
        ads.ShowRewardedAd();
        Assert.True(CardShown);
        // Half of the 2 seconds leaves the countdown running when the card is closed, so neither
        // the reward nor the skip flag is earned.
        ui.host.Step(AppSettings.AdCountdownSeconds / 2);
        ui.host.Click("Canvas/" + AdCardBuilder.RootName + "/Card/CloseButton");

        Assert.Equal(0, menuRewards);
        Assert.False(ads.isRewarded);
        Assert.Equal(0, RewardsAndStats.GlobalStats.RewardAdCnt);
        Assert.True(ReturnToMenu());
    }

    [Fact]
    public void During_ad_free_time_no_interstitial_shows_but_rewarded_ads_still_pay()
    {
        // ShowAds holds back interstitials only. The rewarded ad goes to the menu counter because
        // no mode flag is set, and it leaves the interstitial count at 0.
        LocalVariable.ShowAds = false;

        Assert.False(ReturnToMenu());
        Assert.True(ads.isRewardedAvailable());
        ads.ShowRewardedAd();
        WatchToTheEnd();

        Assert.Equal(1, menuRewards);
        Assert.Equal(0, LocalVariable.currentAdCount);
    }

    /// <summary>
    /// None means that neither counter, the task nor the bonus changes, although the ad is still
    /// counted as watched.
    /// </summary>
    public enum Receiver { Menu, Online, Task, Bonus, None }

    /// <summary>
    /// The names select a setup in the switch of the theory below. "menu" has no case there and
    /// runs with the state as the fixture left it.
    /// </summary>
    public static TheoryData<string, Receiver> Routes => new()
    {
        { "menu", Receiver.Menu },
        { "multiplayer", Receiver.Online },
        { "friends", Receiver.Online },
        { "single", Receiver.None },
        { "task panel", Receiver.Task },
        { "task panel without a task", Receiver.Menu },
        { "bonus panel", Receiver.Bonus },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void A_paid_rewarded_ad_goes_to_the_one_receiver_of_where_it_was_watched(string where, Receiver receiver)
    {
        var tasks = DailytaskPanel.Build(ui.canvas);
        var bonus = DailyBonusPanel.Build(ui.canvas);
        DailyTask.TodaysTasksDict = new OrderedDictionary<int, DailyTaskInfo>();
        // Key 3 is the id that the "task panel" case selects. A paid ad lifts the progress from 0
        // straight to ToValue, 8, and completes the task.
        DailyTask.TodaysTasksDict.Add(3, new DailyTaskInfo { KEYNo = 3, TaskName = "Build 8 sequence", ToValue = 8, RewadAmt = 200 });
        switch (where)
        {
            case "multiplayer": LocalVariable.isMultiPlayer = true; break;
            case "friends": LocalVariable.isPlayWithFriends = true; break;
            case "single": LocalVariable.isSinglePlayer = true; break;
            case "task panel": tasks.Display(); LocalVariable.DailytaskId = 3; break;
            case "task panel without a task": tasks.Display(); break;
            // This case shows the panel on one morning and again two days later, then plays its ad
            // to the end by itself.
            case "bonus panel":
                ui.host.SetNow(RewardsFixture.Morning);
                bonus.Display();
                bonus.Hide();
                ui.host.SetNow(RewardsFixture.Morning.AddDays(2));
                bonus.Display();
                bonus.onWatchAdBonus(1, 200, true);
                ui.host.Step(AppSettings.AdCountdownSeconds + 0.2f);
                Layer.CloseCard();
                break;
        }
        long balance = LocalPlayer.balance;

        // The bonus case has already completed its ad, and a second completion would break the
        // count of 1 expected below. The others call the completion directly, without a card.
        if (where != "bonus panel") ads.OnRewardedAdComplete();

        Assert.Equal(receiver == Receiver.Menu ? 1 : 0, menuRewards);
        Assert.Equal(receiver == Receiver.Online ? 1 : 0, onlineRewards);
        Assert.Equal(receiver == Receiver.Task ? (8L, TaskSate.Complete) : (0L, TaskSate.InComplete),
            (DailyTask.TodaysTasksDict[3].fromValue, DailyTask.TodaysTasksDict[3].State));
        Assert.Equal(receiver == Receiver.Bonus, DailyBonusPanel.daily_bonus.DaysBonus[1].isAdwatched);
        if (receiver != Receiver.Bonus) Assert.Equal(balance, LocalPlayer.balance);
        Assert.True(ads.isRewarded);
        Assert.Equal(1, RewardsAndStats.GlobalStats.RewardAdCnt);
    }

    [Fact]
    public void With_no_rewarded_ad_ready_showing_one_only_toasts()
    {
        RewardsFixture.UseSettings("--ads_rewarded_ready=False");

        Assert.False(ads.isRewardedAvailable());
        ads.ShowRewardedAd();

        Assert.False(CardShown);
        Assert.Equal(["Sorry!!!\nAds are not available...\nPlease try again later..."], ui.Toasts());
    }

    [Fact]
    public void A_failing_ad_layer_shows_nothing_pays_nothing_and_logs_the_failure()
    {
        RewardsFixture.UseSettings("--ads_show_fails=True");

        ads.ShowRewardedAd();
        ads.ShowInterstetialAd();
        // Both kinds of ad have been asked for; the second of host time gives a late card the
        // chance to appear before its absence is checked.
        ui.host.Step(1);

        Assert.False(CardShown);
        Assert.Equal(0, menuRewards);
        Assert.Equal(0, LocalVariable.currentAdCount);
        Assert.Contains(ui.host.logs, l => l.message.Contains("RewardedVideoOnAdShowFailedEvent code: " + AdCardLayer.ShowFailedCode));
    }

    [Fact]
    public void With_no_interstitial_loaded_a_return_shows_nothing()
    {
        RewardsFixture.UseSettings("--ads_interstitial_ready=False");
        // The no-fill answer comes from a load, so one is requested after the setting has changed.
        Layer.loadInterstitial();

        Assert.False(ReturnToMenu());
        Assert.Contains(ui.host.logs, l => l.message.Contains("InterstitialOnAdLoadFailed code: " + AdCardLayer.NoFillCode));
    }

    [Fact]
    public void The_bridge_starts_the_layer_once_and_passes_the_pause_state_on()
    {
        Assert.True(Layer.isInitialized);
        // Installing again hands back the manager already in place.
        Assert.Same(ads, GameAdManager.Install());

        ui.host.SetPaused(true);
        Assert.True(Layer.isPaused);
        ui.host.SetPaused(false);
        Assert.False(Layer.isPaused);
        Assert.Contains(ui.host.logs, l => l.message == "Ads: OnApplicationPause = True");
    }

    [Fact]
    public void A_card_taken_away_by_a_screen_change_ends_the_ad_unpaid()
    {
        ads.ShowRewardedAd();
        // The countdown is over before the node is destroyed, so the missing reward shows that
        // elapsed time alone does not pay; the card has to be closed.
        ui.host.Step(AppSettings.AdCountdownSeconds + 0.2f);
        Velkarn.Platform.Node.Destroy(Layer.currentCard!.node);
        ui.host.StepFrames(2);

        Assert.False(CardShown);
        Assert.Equal(0, menuRewards);
        Assert.True(ads.isRewardedAvailable());
    }
}
