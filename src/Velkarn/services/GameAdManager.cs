using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>
/// The game's ad policy: when an interstitial may be shown, and who receives a rewarded ad's reward.
/// The ads themselves come through <see cref="AdNetworkBridge"/>; without one no ad is ever ready.
/// </summary>
public class GameAdManager : Behaviour
{
    sealed class State
    {
        public GameAdManager? Ad_instance;
        public Action? MenuAdReward;
        public Action? OnlineAdReward;
    }

    static State S => AppInstance.Current.Part<State>();

    public static GameAdManager? Ad_instance { get => S.Ad_instance; set => S.Ad_instance = value; }

    /// <summary>
    /// The menu's reward for a rewarded ad (its onWatchAdcomplete). The menu sets it while it exists;
    /// a hook rather than a direct call so the policy does not depend on the menu's screen.
    /// </summary>
    public static Action? MenuAdReward { get => S.MenuAdReward; set => S.MenuAdReward = value; }

    /// <summary>The online match controller's OnAdsComplete, set by that controller while it exists.</summary>
    public static Action? OnlineAdReward { get => S.OnlineAdReward; set => S.OnlineAdReward = value; }

    /// <summary>A rewarded ad has paid out; the next interstitial request is skipped.</summary>
    public bool isRewarded;

    public override void Awake()
    {
        Ad_instance = this;
        Node.DontDestroyOnLoad(node);
    }

    public override void OnDestroy()
    {
        if (Ad_instance == this)
            Ad_instance = null;
    }

    /// <summary>
    /// The run-wide ad objects on one node that survives screen changes: the policy, the bridge and our
    /// ad layer. Adds only what is missing.
    /// </summary>
    public static GameAdManager Install()
    {
        if (Ad_instance != null && !Ad_instance.node.isDestroyed && AdNetworkBridge.instance != null && !AdNetworkBridge.instance.node.isDestroyed)
            return Ad_instance;
        var host = new Node("GameAdManager");
        Node.DontDestroyOnLoad(host);
        if (Ad_instance == null || Ad_instance.node.isDestroyed) host.AddComponent<GameAdManager>();
        if (AdNetworkBridge.instance == null || AdNetworkBridge.instance.node.isDestroyed)
        {
            host.AddComponent<AdCardLayer>();
            host.AddComponent<AdNetworkBridge>();
        }
        return Ad_instance!;
    }

    /// <summary>Whether the ad network has a rewarded ad ready; tests replace the network's answer.</summary>
    protected virtual bool RewardedAdReadyFromNetwork() => AdNetworkBridge.instance?.isRewardedAdAvailable() ?? false;

    public bool isRewardedAvailable() => RewardedAdReadyFromNetwork();

    /// <summary>
    /// An ad card covers the screen. The back key is the card's then, as the ad network's own screen takes
    /// it on a phone: the screen under the card must not close the panel that is waiting for the reward.
    /// </summary>
    public static bool isAdOnScreen => AdNetworkBridge.instance?.layer?.currentCard is { } card && !card.node.isDestroyed;

    public void ShowRewardedAd()
    {
        if (isRewardedAvailable())
            AdNetworkBridge.instance?.ShowRewardedAd();
        else
            GeneralFX.instance?.ShowToast("Sorry!!!\nAds are not available...\nPlease try again later...", 2f, null);
    }

    /// <summary>Shows an interstitial when the ad-free time, the run's limit and a just-paid rewarded ad allow it.</summary>
    public virtual void ShowInterstetialAd()
    {
        if (!LocalVariable.ShowAds) return;
        int limit = LocalVariable.getMessage_Response?.adCount ?? 0;
        if (limit != 0 && LocalVariable.currentAdCount >= limit) return;
        if (isRewarded)
        {
            isRewarded = false;
            return;
        }
        AdNetworkBridge.instance?.ShowInterstitial();
    }

    /// <summary>A rewarded ad has paid out: the screen that asked for it gets the reward.</summary>
    public void OnRewardedAdComplete()
    {
        isRewarded = true;
        if (LocalVariable.isSinglePlayer || LocalVariable.isMultiPlayer || LocalVariable.isPlayWithFriends)
        {
            if (LocalVariable.isSinglePlayer)
                Sequence.OfflineManager.instance?.OnAdsComplete();
            else
                OnlineAdReward?.Invoke();
        }
        else if (DailytaskPanel.instance is { isActive: true } tasks && LocalVariable.DailytaskId >= 0)
        {
            DailyTask.CompleteByAd(LocalVariable.DailytaskId);
            tasks.Display();
        }
        else if (DailyBonusPanel.instance is { isActive: true } bonus)
        {
            bonus.onDalyBonusAdWatced();
        }
        else if (MenuAdReward != null)
        {
            MenuAdReward();
        }
        else
        {
            Debug.LogWarning("Rewarded ad finished with no screen to reward");
        }
        RewardsAndStats.GlobalStats.RewardAdCnt += 1;
    }

    /// <summary>An interstitial was closed: it counts against the run's limit and in the statistics.</summary>
    public void onInterstitialAdComplete()
    {
        LocalVariable.currentAdCount += 1;
        RewardsAndStats.GlobalStats.InterAdCnt += 1;
    }

    /// <summary>No hooks left from an earlier screen or test.</summary>
    public static void ResetHooks()
    {
        MenuAdReward = null;
        OnlineAdReward = null;
    }
}
