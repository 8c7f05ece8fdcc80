/*
 * Runs the daily gift calendar between the profile's stored JSON and the day widgets. Display
 * loads the cycle and calls SetAllDays, which starts a new cycle when needed, sets each widget's
 * look and listeners, and writes the cycle back to the profile. Claims and ad rewards change the
 * shared daily_bonus and then call SetAllDays again, so the buttons follow the new state. An ad
 * redemption has two steps: onWatchAdBonus remembers the day and amount, and onDalyBonusAdWatced
 * pays them. Hide asks for the profile to be saved.
 */
using System.Globalization;
using Velkarn.Platform;
using Velkarn.Rules.Json;

namespace QuillonFamilyGames;

/// <summary>
/// The seven-day bonus calendar: today's gift can be claimed on its day only, a past day left unclaimed is
/// lost, and once per cycle one lost day can be redeemed by watching a rewarded ad.
/// </summary>
public class DailyBonusPanel : LobbyPanel
{
    sealed class State
    {
        public DailyBonusPanel? instance;
        public DailyBonusStorage daily_bonus = new();
    }

    static State S => AppInstance.Current.Part<State>();

    public static DailyBonusPanel? instance { get => S.instance; set => S.instance = value; }

    /// <summary>The cycle as loaded at the last opening.</summary>
    public static DailyBonusStorage daily_bonus { get => S.daily_bonus; set => S.daily_bonus = value; }

    /// <summary>The seven day widgets in day order.</summary>
    public List<DailyBonusDay> SixDayParent = new();

    /// <summary>The lost day and amount of the ad redemption in progress (-1: none).</summary>
    public int Day_Index_ads = -1;
    public long WatcAdsReward;

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        // Clears the reference only if it is still this panel, so destroying an older panel does
        // not drop a newer one.
        if (instance == this) instance = null;
    }

    public override void OnDisable() => isActive = false;

    public static DailyBonusPanel Build(Node canvas) => DailyBonusPanelBuilder.Build(canvas);

    public override void Display()
    {
        isActive = true;
        GeneralFX.instance?.PlayClip("button");
        node.SetActive(true);
        // The load must come before the layout, because SetAllDays works on daily_bonus and writes
        // it back to the profile.
        daily_bonus = Load(LocalPlayer.DailyBonus);
        SetAllDays();
    }

    public override void Hide()
    {
        isActive = false;
        MainSceneUiHandler.instance?.UpdateSceneUI();
        // Must be tested before the node is switched off below. A panel that is already hidden
        // writes nothing, so a cycle that was never loaded cannot replace the stored one.
        if (node.activeSelf)
        {
            LocalPlayer.DailyBonus = RecordJson.ToJson(daily_bonus);
            LocalPlayer.SaveLocalPlayer();
        }
        node.SetActive(false);
    }

    /// <summary>The stored cycle; an empty, unreadable or misshapen text gives seven fresh days (a new cycle at layout).</summary>
    static DailyBonusStorage Load(string json)
    {
        var storage = new DailyBonusStorage();
        if (string.IsNullOrEmpty(json)) return storage;
        try
        {
            RecordJson.FromJsonOverwrite(json, storage);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException or InvalidOperationException or OverflowException)
        {
            Debug.LogError("Stored daily bonus unreadable, starting a new cycle: " + e.Message);
            // A fresh object is returned because the failed overwrite may have filled part of the
            // first one.
            return new DailyBonusStorage();
        }
        // SetAllDays indexes exactly DayCount entries and reads each one, so a wrong count or a
        // null day is refused here.
        if (storage.DaysBonus == null || storage.DaysBonus.Count != DailyBonusStorage.DayCount || storage.DaysBonus.Any(d => d == null))
        {
            Debug.LogError("Stored daily bonus does not hold seven days, starting a new cycle");
            return new DailyBonusStorage();
        }
        return storage;
    }

    /// <summary>
    /// The time of day is dropped, so that days compare by calendar date; null means the text could
    /// not be read.
    /// </summary>
    static DateTime? DateOf(DailyBonusDayClass day) =>
        ProfileStore.TryParseDate(day.time, out var moment) ? moment.Date : null;

    public void SetAllDays()
    {
        var today = Time.Now.Date;
        var days = daily_bonus.DaysBonus;
        // The last day decides whether the cycle is over. A cycle begun on the 1st ends on the
        // 7th: on that day last equals today and the cycle stays, on the 8th it is replaced.
        var last = DateOf(days[DailyBonusStorage.DayCount - 1]);
        // An unreadable date is treated as a cycle that has run out.
        if (string.IsNullOrEmpty(days[0].time) || last == null || last.Value < today || days.Any(d => DateOf(d) == null))
        {
            daily_bonus.IsAdWatched = false;
            for (int i = 0; i < DailyBonusStorage.DayCount; i++)
            {
                // Day 1 of a new cycle is today, so its gift can be claimed at once.
                days[i].time = ProfileStore.FormatDate(today.AddDays(i));
                days[i].isClaimed = false;
            }
        }

        // One flag covers the whole cycle: until it is set, each unclaimed past day offers the ad,
        // and afterwards none does.
        bool offerAd = !daily_bonus.IsAdWatched;
        for (int i = 0; i < DailyBonusStorage.DayCount && i < SixDayParent.Count; i++)
        {
            // The listeners run later and need their own copy; the loop variable is shared by all
            // passes and would have moved on.
            int index = i;
            var widget = SixDayParent[i];
            var day = days[i];
            long amount = AmountOf(widget);
            // A date is present here because a cycle with an unreadable one was rewritten above;
            // this relies on FormatDate writing what TryParseDate can read.
            var date = DateOf(day)!.Value;
            // The layout runs again after each claim, so old listeners must go first, or one press
            // would run several of them, with outdated availability.
            widget.claimButton?.onClick.RemoveAllListeners();
            widget.adButton?.onClick.RemoveAllListeners();

            string label;
            bool showAd = false;
            Action? claim;
            if (date < today)
            {
                label = day.isClaimed ? "Claimed" : "LOST";
                if (!day.isClaimed && offerAd)
                {
                    showAd = true;
                    // With the ad on offer the claim button gets no listener, so only the ad
                    // button reacts on this day.
                    claim = null;
                    widget.adButton?.onClick.AddListener(() => onWatchAdBonus(index, amount, true));
                }
                else
                {
                    // Passing false keeps the button responsive but leads only to the explanatory
                    // toast.
                    claim = () => onCliamBonsu(index, amount, false);
                }
            }
            else if (date == today)
            {
                label = day.isClaimed ? "Claimed" : "Claim";
                bool open = !day.isClaimed;
                claim = () => onCliamBonsu(index, amount, open);
            }
            else
            {
                label = "Claim";
                claim = () => onCliamBonsu(index, amount, false);
            }
            if (claim != null) widget.claimButton?.onClick.AddListener(claim);
            if (widget.claimLabel != null) widget.claimLabel.text = label;
            widget.adButton?.node.SetActive(showAd);
            DailyBonusPanelBuilder.StyleClaim(widget, date == today && !day.isClaimed, label, locked: date > today);

            // The tint is also used as the alpha, so days other than today are both darker and
            // half transparent.
            float tint = date == today ? 1f : 0.5f;
            if (widget.background != null) widget.background.color = new Color(tint, tint, tint, tint);
        }
        // This updates the profile's text after each layout, including a newly started cycle;
        // SaveLocalPlayer is called in Hide.
        LocalPlayer.DailyBonus = RecordJson.ToJson(daily_bonus);
    }

    /// <summary>
    /// A missing label counts as 0, and so does text that is not a whole number or is too large,
    /// which is also logged.
    /// </summary>
    static long AmountOf(DailyBonusDay widget)
    {
        try
        {
            return widget.amountText?.text.ToLong() ?? 0;
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            Debug.LogError("Daily bonus amount label is not a whole number: " + widget.amountText?.text);
            return 0;
        }
    }

    /// <summary>
    /// Pays a gift when isAvailable is true, a value fixed when SetAllDays attached the listener.
    /// The day is marked before the new layout, which then attaches a listener with false, so a
    /// second press pays nothing.
    /// </summary>
    public void onCliamBonsu(int dayindex, long Reward, bool isAvailable)
    {
        GeneralFX.instance?.PlayClip("button");
        if (!isAvailable)
        {
            GeneralFX.instance?.ShowToast("Cannot claim this today or you have already claimed it.", 2f, null);
            return;
        }
        daily_bonus.DaysBonus[dayindex].isClaimed = true;
        LocalPlayer.balance += Reward;
        GeneralFX.instance?.ShowToast(Reward.ToString(CultureInfo.InvariantCulture) + " Coins Added!!!", 2f, null);
        SetAllDays();
    }

    /// <summary>
    /// Starts the redemption of a lost day but pays nothing itself.
    /// </summary>
    public void onWatchAdBonus(int dayindex, long Reward, bool isAvailable)
    {
        GeneralFX.instance?.PlayClip("button");
        var ads = GameAdManager.Ad_instance;
        if (isAvailable && ads != null && ads.isRewardedAvailable())
        {
            // Day and amount are set before the ad is shown, because the reward handler reads them
            // from these fields.
            Day_Index_ads = dayindex;
            WatcAdsReward = Reward;
            ads.ShowRewardedAd();
        }
        else
        {
            GeneralFX.instance?.ShowToast("Sorry no Ads avilable now, try again later.", 2f, null);
        }
    }

    /// <summary>The redemption ad paid out: the remembered lost day is claimed, once.</summary>
    public void onDalyBonusAdWatced()
    {
        // A second reward for the same redemption, or one with none pending, pays nothing.
        if (Day_Index_ads < 0 || Day_Index_ads >= DailyBonusStorage.DayCount || daily_bonus.IsAdWatched)
        {
            Debug.LogWarning("Daily bonus ad reward with no lost day waiting for it");
            return;
        }
        var day = daily_bonus.DaysBonus[Day_Index_ads];
        day.isClaimed = true;
        day.isAdwatched = true;
        daily_bonus.IsAdWatched = true;
        LocalPlayer.balance += WatcAdsReward;
        // Back to -1, so that a repeated reward call stops at the check above.
        Day_Index_ads = -1;
        WatcAdsReward = 0;
        SetAllDays();
    }
}
