/*
 * Forwards show requests from the game to an AdCardLayer and listens to that layer's events for
 * the answers. Awake finds or adds the layer, OnEnable subscribes to it, and Start initialises it
 * and loads the first interstitial; that order matters because initialising and loading already
 * raise events. Most handlers only log. A paid rewarded ad and a closed interstitial are passed on
 * to GameAdManager, and an opened interstitial triggers the next load.
 */
using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>
/// The thin layer between the game's ad policy and the ad layer: starts the layer, shows what the policy
/// asks for, and turns the layer's events into the policy's calls. Only the rewarded event pays.
/// </summary>
public class AdNetworkBridge : Behaviour
{
    sealed class State
    {
        public AdNetworkBridge? instance;
    }

    /// <summary>
    /// Looked up through AppInstance.Current on each access, so the registered bridge belongs to
    /// the current app instance and not to the whole process.
    /// </summary>
    static State S => AppInstance.Current.Part<State>();

    public static AdNetworkBridge? instance { get => S.instance; set => S.instance = value; }

    /// <summary>
    /// Null until Awake unless set beforehand; a layer that is already set is kept.
    /// </summary>
    public AdCardLayer? layer;

    public override void Awake()
    {
        instance = this;
        layer ??= node.GetComponent<AdCardLayer>() ?? node.AddComponent<AdCardLayer>();
    }

    public override void OnDestroy()
    {
        // Clears the slot only if it still holds this bridge, so destroying an old one does not
        // unregister a newer one whose Awake has replaced it.
        if (instance == this) instance = null;
    }

    public override void Start()
    {
        if (layer == null) return;
        layer.validateIntegration();
        // Must come before any show: the layer reports nothing as available until init has run. It
        // also raises the availability event at once.
        layer.init(getAppKey());
        layer.loadInterstitial();
    }

    public override void OnEnable()
    {
        if (layer == null) return;
        layer.onRewardedVideoAdOpenedEvent += RewardedVideoOnAdOpenedEvent;
        layer.onRewardedVideoAdClosedEvent += RewardedVideoOnAdClosedEvent;
        layer.onRewardedVideoAvailabilityChangedEvent += RewardedVideoOnAdAvailable;
        layer.onRewardedVideoAdStartedEvent += RewardedVideoOnAdStartedEvent;
        layer.onRewardedVideoAdEndedEvent += RewardedVideoOnAdEndedEvent;
        layer.onRewardedVideoAdRewardedEvent += RewardedVideoOnAdRewardedEvent;
        layer.onRewardedVideoAdShowFailedEvent += RewardedVideoOnAdShowFailedEvent;
        layer.onRewardedVideoAdClickedEvent += RewardedVideoOnAdClickedEvent;
        layer.onInterstitialAdReadyEvent += InterstitialOnAdReadyEvent;
        layer.onInterstitialAdLoadFailedEvent += InterstitialOnAdLoadFailed;
        layer.onInterstitialAdShowSucceededEvent += InterstitialOnAdShowSucceededEvent;
        layer.onInterstitialAdShowFailedEvent += InterstitialOnAdShowFailedEvent;
        layer.onInterstitialAdClickedEvent += InterstitialOnAdClickedEvent;
        layer.onInterstitialAdOpenedEvent += InterstitialOnAdOpenedEvent;
        layer.onInterstitialAdClosedEvent += InterstitialOnAdClosedEvent;
        layer.onImpressionSuccessEvent += ImpressionSuccessEvent;
    }

    /// <summary>
    /// Mirrors OnEnable line for line. A handler left attached would be added again on the next
    /// enable and run twice per event; for the rewarded event that means two OnRewardedAdComplete
    /// calls for one ad.
    /// </summary>
    public override void OnDisable()
    {
        if (layer == null) return;
        layer.onRewardedVideoAdOpenedEvent -= RewardedVideoOnAdOpenedEvent;
        layer.onRewardedVideoAdClosedEvent -= RewardedVideoOnAdClosedEvent;
        layer.onRewardedVideoAvailabilityChangedEvent -= RewardedVideoOnAdAvailable;
        layer.onRewardedVideoAdStartedEvent -= RewardedVideoOnAdStartedEvent;
        layer.onRewardedVideoAdEndedEvent -= RewardedVideoOnAdEndedEvent;
        layer.onRewardedVideoAdRewardedEvent -= RewardedVideoOnAdRewardedEvent;
        layer.onRewardedVideoAdShowFailedEvent -= RewardedVideoOnAdShowFailedEvent;
        layer.onRewardedVideoAdClickedEvent -= RewardedVideoOnAdClickedEvent;
        layer.onInterstitialAdReadyEvent -= InterstitialOnAdReadyEvent;
        layer.onInterstitialAdLoadFailedEvent -= InterstitialOnAdLoadFailed;
        layer.onInterstitialAdShowSucceededEvent -= InterstitialOnAdShowSucceededEvent;
        layer.onInterstitialAdShowFailedEvent -= InterstitialOnAdShowFailedEvent;
        layer.onInterstitialAdClickedEvent -= InterstitialOnAdClickedEvent;
        layer.onInterstitialAdOpenedEvent -= InterstitialOnAdOpenedEvent;
        layer.onInterstitialAdClosedEvent -= InterstitialOnAdClosedEvent;
        layer.onImpressionSuccessEvent -= ImpressionSuccessEvent;
    }

    public override void OnApplicationPause(bool pauseStatus)
    {
        Debug.Log("Ads: OnApplicationPause = " + pauseStatus);
        layer?.onApplicationPause(pauseStatus);
    }

    /// <summary>The ad layer's application key: a setting, never written into the code.</summary>
    public string getAppKey() => AppSettings.AdAppKey;

    /// <summary>
    /// Needs no readiness check: when no ad is available the layer raises its show-failed event
    /// with code 1158 and opens no card.
    /// </summary>
    public void ShowRewardedAd() => layer?.showRewardedVideo();

    /// <summary>
    /// False without a layer, before init, while the ready setting is off, and while any ad card is
    /// on screen.
    /// </summary>
    public bool isRewardedAdAvailable() => layer?.isRewardedVideoAvailable() ?? false;

    public void ShowInterstitial()
    {
        // With nothing ready this only logs, so neither the show-failed nor the closed event
        // follows.
        if (layer != null && layer.isInterstitialReady()) layer.showInterstitial();
        else Debug.Log("Ads: no interstitial ready");
    }

    // ---- rewarded video ----

    void RewardedVideoOnAdOpenedEvent() => Debug.Log("Ads: RewardedVideoOnAdOpenedEvent");
    void RewardedVideoOnAdClosedEvent() => Debug.Log("Ads: RewardedVideoOnAdClosedEvent");
    void RewardedVideoOnAdAvailable(bool available) => Debug.Log("Ads: RewardedVideoOnAdAvailable " + available);
    void RewardedVideoOnAdStartedEvent() => Debug.Log("Ads: RewardedVideoOnAdStartedEvent");
    /// <summary>
    /// Raised when the countdown reaches zero, with the card still open; payment waits until the
    /// player closes it.
    /// </summary>
    void RewardedVideoOnAdEndedEvent() => Debug.Log("Ads: RewardedVideoOnAdEndedEvent");

    /// <summary>
    /// Raised while a fully watched card is being closed, just before the closed event. A card
    /// closed early skips it.
    /// </summary>
    void RewardedVideoOnAdRewardedEvent(AdPlacement placement)
    {
        // The layer's own reward is only logged: the game decides what the ad pays.
        Debug.Log("Ads: RewardedVideoOnAdRewardedEvent " + placement.rewardName + " " + placement.rewardAmount);
        // Does nothing when no manager is registered.
        GameAdManager.Ad_instance?.OnRewardedAdComplete();
    }

    void RewardedVideoOnAdShowFailedEvent(AdError error) =>
        Debug.Log("Ads: RewardedVideoOnAdShowFailedEvent code: " + error.code + ", description: " + error.description);

    void RewardedVideoOnAdClickedEvent(AdPlacement placement) => Debug.Log("Ads: RewardedVideoOnAdClickedEvent " + placement.placementName);

    // ---- interstitial ----

    void InterstitialOnAdReadyEvent() => Debug.Log("Ads: InterstitialOnAdReadyEvent");

    void InterstitialOnAdLoadFailed(AdError error) =>
        Debug.Log("Ads: InterstitialOnAdLoadFailed code: " + error.code + ", description: " + error.description);

    void InterstitialOnAdShowSucceededEvent() => Debug.Log("Ads: InterstitialOnAdShowSucceededEvent");

    void InterstitialOnAdShowFailedEvent(AdError error) =>
        Debug.Log("Ads: InterstitialOnAdShowFailedEvent code: " + error.code + ", description: " + error.description);

    void InterstitialOnAdClickedEvent() => Debug.Log("Ads: InterstitialOnAdClickedEvent");

    void InterstitialOnAdOpenedEvent()
    {
        Debug.Log("Ads: InterstitialOnAdOpenedEvent");
        // Works while the card is open because the layer clears its ready flag before raising this
        // event, so the new load is not overwritten. The loaded ad still counts as not ready until
        // the current card is gone.
        layer?.loadInterstitial();
    }

    void InterstitialOnAdClosedEvent()
    {
        Debug.Log("Ads: InterstitialOnAdClosedEvent");
        // Runs however the card went away, including when a screen change destroyed it.
        GameAdManager.Ad_instance?.onInterstitialAdComplete();
    }

    void ImpressionSuccessEvent(AdImpression impression) => Debug.Log("Ads: ImpressionSuccessEvent " + impression);
}
