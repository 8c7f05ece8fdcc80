using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>
/// The game's ad policy: whether a rewarded ad can be offered and who gets its reward. This is the
/// minimal form: no ad network is wired in yet, so no rewarded ad is ever ready.
/// </summary>
public class GameAdManager : Behaviour
{
    public static GameAdManager? Ad_instance;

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
    /// Seam for the ad network bridge: the advertising work replaces this with the bridge's answer.
    /// Until then nothing is ever ready.
    /// </summary>
    protected virtual bool RewardedAdReadyFromNetwork() => false;

    public bool isRewardedAvailable() => RewardedAdReadyFromNetwork();

    public void ShowRewardedAd()
    {
        if (!isRewardedAvailable())
        {
            GeneralFX.instance?.ShowToast("Sorry!!!\nAds are not available...\nPlease try again later...", 2f, null);
            return;
        }
        Debug.Log("GameAdManager: rewarded ad requested, but no ad network is wired in yet");
    }

    /// <summary>Asked when the player is back from a match; the ad policy decides whether one is shown.</summary>
    public virtual void ShowInterstetialAd()
    {
    }

    /// <summary>A rewarded ad was watched to the end: the screen that asked for it gets the reward.</summary>
    public void OnRewardedAdComplete()
    {
        isRewarded = true;
        if (LocalVariable.isSinglePlayer)
            Sequence.OfflineManager.instance?.OnAdsComplete();
        else if (!LocalVariable.isMultiPlayer && !LocalVariable.isPlayWithFriends && MainSceneUiHandler.instance != null)
            MainSceneUiHandler.instance.onWatchAdcomplete();
        else
            Debug.Log("GameAdManager: rewarded ad finished outside a single-player match; no reward route yet");
        RewardsAndStats.GlobalStats.RewardAdCnt += 1;
    }
}
