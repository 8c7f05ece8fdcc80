/*
 * Tests the seven-day bonus panel by moving the host's clock, opening the panel and clicking its
 * day cards. OpenOn sets the date and displays the panel, Claim clicks a day's button, and Shown
 * reads back what the card displays. The cycle itself sits in the static
 * DailyBonusPanel.daily_bonus and is stored through LocalPlayer, so tests that reopen the panel on
 * a later date continue the same cycle.
 */
using QuillonFamilyGames;
using Velkarn.Platform;

namespace Velkarn.Tests.Rewards;

public class DailyBonusPanelTests : IDisposable
{
    static readonly DateTime Day1 = RewardsFixture.Morning;
    /// <summary>
    /// xUnit creates the class anew for each test case, so each one gets its own fixture and panel.
    /// This initializer runs before the constructor, which needs the canvas.
    /// </summary>
    readonly RewardsFixture ui = new();
    readonly DailyBonusPanel panel;

    public DailyBonusPanelTests() => panel = DailyBonusPanel.Build(ui.canvas);

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Days count from 1 and the list from 0. Despite its name, SixDayParent holds the cards of all
    /// seven days.
    /// </summary>
    DailyBonusDay Widget(int day) => panel.SixDayParent[day - 1];

    (string label, bool ad, float tint) Shown(int day)
    {
        // The tint is the background's alpha: the tests expect 1 for today's card and 0.5 for the
        // others.
        var w = Widget(day);
        return (w.claimLabel!.text, w.adButton!.node.activeSelf, w.background!.color.a);
    }

    void OpenOn(DateTime when)
    {
        // The clock is set first, since Display works out from it which day is today and whether
        // the cycle has run out.
        ui.host.SetNow(when);
        panel.Display();
    }

    void Claim(int day) => ui.host.Click($"Canvas/{DailyBonusPanelBuilder.RootName}/Panel/Day{day}/ClaimButton");

    [Fact]
    public void The_first_opening_starts_a_cycle_on_today_with_only_day_one_claimable_and_a_second_claim_refused()
    {
        long balance = LocalPlayer.balance;
        OpenOn(Day1);

        // The times are stored as text in the current culture, so they must be parsed with the
        // same one.
        Assert.Equal(Enumerable.Range(0, 7).Select(i => Day1.Date.AddDays(i)),
            DailyBonusPanel.daily_bonus.DaysBonus.Select(d => DateTime.Parse(d.time, System.Globalization.CultureInfo.CurrentCulture)));
        Assert.Equal(("Claim", false, 1f), Shown(1));
        // Range takes a start and a count, so this covers days 2 to 7. Their label also reads
        // Claim, and only the paler background tells them from today's.
        Assert.All(Enumerable.Range(2, 6), d => Assert.Equal(("Claim", false, 0.5f), Shown(d)));

        Claim(1);
        Assert.Equal(balance + 100, LocalPlayer.balance);
        Assert.Equal(["100 Coins Added!!!"], ui.Toasts());
        Assert.Equal(("Claimed", false, 1f), Shown(1));

        // Day 1 has been claimed and day 2 hasn't come yet; both attempts get the same message and
        // pay nothing.
        Claim(1);
        Claim(2);
        Assert.Equal(balance + 100, LocalPlayer.balance);
        Assert.Equal(2, ui.Toasts().Count(t => t == "Cannot claim this today or you have already claimed it."));
    }

    [Fact]
    public void Only_days_still_to_come_are_drawn_locked_and_they_unlock_on_their_day()
    {
        OpenOn(Day1);
        bool Locked(int day) => Widget(day).lockMark!.activeSelf;
        Assert.False(Locked(1));
        Assert.All(Enumerable.Range(2, 6), d => Assert.True(Locked(d), $"day {d}"));
        // A locked day's control is drawn greyer than today's and than a past day's.
        Assert.True(Widget(2).claimButton!.node.GetComponent<Image>()!.color.r < 0.5f);
        Claim(1);

        // Two days after the start is day 3, so day 2 has gone by unclaimed and days 4 to 7 are
        // still locked.
        OpenOn(Day1.AddDays(2));
        Assert.False(Locked(1)); // claimed
        Assert.False(Locked(2)); // lost, not locked
        Assert.False(Locked(3)); // today
        Assert.All(Enumerable.Range(4, 4), d => Assert.True(Locked(d), $"day {d}"));
    }

    /// <summary>
    /// The start counts as day 1, so six days later is day 7 of the same cycle, and seven days
    /// later opens a new one dated from that day.
    /// </summary>
    [Theory]
    [InlineData(6, false)]
    [InlineData(7, true)]
    [InlineData(30, true)]
    public void A_cycle_lasts_seven_days_and_the_next_opening_after_it_starts_a_new_one(int daysLater, bool newCycle)
    {
        OpenOn(Day1);
        Claim(1);
        panel.Hide();

        OpenOn(Day1.AddDays(daysLater));

        var first = DateTime.Parse(DailyBonusPanel.daily_bonus.DaysBonus[0].time, System.Globalization.CultureInfo.CurrentCulture);
        Assert.Equal(newCycle ? Day1.Date.AddDays(daysLater) : Day1.Date, first);
        Assert.Equal(newCycle ? ("Claim", false, 1f) : ("Claimed", false, 0.5f), Shown(1));
        if (!newCycle) Assert.Equal(("Claim", false, 1f), Shown(7));
    }

    [Fact]
    public void Skipped_days_are_lost_with_an_ad_control_and_one_redemption_uses_up_the_cycles_offer()
    {
        ui.InstallAds();
        OpenOn(Day1);
        Claim(1);
        panel.Hide();

        // Four days after the start is day 5.
        OpenOn(Day1.AddDays(4)); // days 2, 3 and 4 passed unclaimed
        Assert.Equal(("Claimed", false, 0.5f), Shown(1));
        Assert.All(new[] { 2, 3, 4 }, d => Assert.Equal(("LOST", true, 0.5f), Shown(d)));
        Assert.Equal(("Claim", false, 1f), Shown(5));
        long balance = LocalPlayer.balance;

        ui.Click(Widget(3).adButton!.node);
        // Waits out the ad's countdown, plus a margin, before closing it, so that the ad counts as
        // watched.
        ui.host.Step(AppSettings.AdCountdownSeconds + 0.2f);
        ui.host.Click("Canvas/" + AdCardBuilder.RootName + "/Card/CloseButton");

        // Day 3's own gift of 300 is paid, although today is day 5.
        Assert.Equal(balance + 300, LocalPlayer.balance);
        Assert.True(DailyBonusPanel.daily_bonus.IsAdWatched);
        Assert.True(DailyBonusPanel.daily_bonus.DaysBonus[2] is { isClaimed: true, isAdwatched: true });
        Assert.Equal(("Claimed", false, 0.5f), Shown(3));
        // The offer covers one lost day per cycle: once used, the other lost days keep their label
        // but lose the ad control.
        Assert.Equal(("LOST", false, 0.5f), Shown(2));
        Assert.Equal(("LOST", false, 0.5f), Shown(4));

        // Another paid ad while the panel is open (the menu's coin ad) redeems nothing more.
        GameAdManager.Ad_instance!.OnRewardedAdComplete();
        Claim(2);
        Assert.Equal(balance + 300, LocalPlayer.balance);
        Assert.Contains("Cannot claim this today or you have already claimed it.", ui.Toasts());

        // Closing and opening again the same week keeps the offer used.
        panel.Hide();
        OpenOn(Day1.AddDays(5));
        // Day 5 was never claimed, so it is now lost too, and the used offer leaves it without an
        // ad control.
        Assert.Equal(("LOST", false, 0.5f), Shown(5));
        Assert.Equal(("Claimed", false, 0.5f), Shown(3));
    }

    [Fact]
    public void Without_a_ready_ad_a_lost_day_stays_lost()
    {
        // Applied before the ads are installed, so that they start with no rewarded ad ready.
        RewardsFixture.UseSettings("--ads_rewarded_ready=False");
        ui.InstallAds();
        OpenOn(Day1);
        panel.Hide();
        OpenOn(Day1.AddDays(2));
        long balance = LocalPlayer.balance;

        ui.Click(Widget(1).adButton!.node);

        Assert.Equal(["Sorry no Ads avilable now, try again later."], ui.Toasts());
        Assert.Equal(balance, LocalPlayer.balance);
        // The failed attempt doesn't use up the offer: the ad control is still there for another
        // try.
        Assert.Equal(("LOST", true, 0.5f), Shown(1));
    }

    [Fact]
    public void The_gift_is_the_amount_on_the_day_card()
    {
        OpenOn(Day1);
        Assert.Equal(["100", "200", "300", "500", "750", "1000", "2000"], panel.SixDayParent.Select(w => w.amountText!.text));
        // The amount paid is taken from the card's text, with 2K read as 2000. Changing the
        // wording on a card therefore changes the gift.
        Widget(1).amountText!.text = "2K";
        panel.SetAllDays();
        long balance = LocalPlayer.balance;

        Claim(1);

        Assert.Equal(balance + 2000, LocalPlayer.balance);
    }

    [Fact]
    public void Closing_writes_the_stored_form_to_the_profile_store()
    {
        OpenOn(Day1);
        Claim(1);
        panel.Hide();

        Assert.False(panel.isActive);
        var stored = PlayerPrefs.GetString("_dailybonus");
        // Spells out the stored form exactly, field order included, because older saved cycles are
        // read back by these names. Only the first day is claimed, and dayNo is 0 throughout.
        string Day(int i, bool claimed) =>
            "{\"time\":\"" + Day1.Date.AddDays(i).ToString(System.Globalization.CultureInfo.CurrentCulture) + "\",\"isClaimed\":" + (claimed ? "true" : "false") + ",\"isAdwatched\":false,\"dayNo\":0}";
        Assert.Equal("{\"DaysBonus\":[" + string.Join(",", Enumerable.Range(0, 7).Select(i => Day(i, i == 0))) + "],\"IsAdWatched\":false}", stored);
    }

    /// <summary>
    /// One value isn't JSON at all; the other parses but has one day instead of seven and a used ad
    /// offer. Neither may survive: the new cycle has seven days and its offer unused.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"DaysBonus\":[{\"time\":\"\"}],\"IsAdWatched\":true}")]
    public void A_damaged_stored_cycle_starts_a_new_one(string stored)
    {
        // Stored before the first Display, so the panel meets the damaged value when it loads the
        // cycle.
        LocalPlayer.DailyBonus = stored;
        OpenOn(Day1);

        Assert.Equal(7, DailyBonusPanel.daily_bonus.DaysBonus.Count);
        Assert.False(DailyBonusPanel.daily_bonus.IsAdWatched);
        Assert.Equal(("Claim", false, 1f), Shown(1));
    }
}
