using System.Collections;
using System.Globalization;
using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>
/// Our ad layer for the desktop: an ad is a full-screen card over the current screen that counts down and
/// can be closed. A rewarded card pays only when it was watched to the end, through the rewarded event.
/// Whether ads are ready and whether showing fails are settings, so tests and demos can say no.
/// Events are raised on the main thread, in the order an ad network raises them.
/// </summary>
public class AdCardLayer : Behaviour
{
    public const int ShowFailedCode = 509;
    public const int NoFillCode = 1158;
    public const string RewardedPlacement = "DefaultRewardedVideo";
    public const string InterstitialPlacement = "DefaultInterstitial";

    public event Action? onRewardedVideoAdOpenedEvent;
    public event Action? onRewardedVideoAdClosedEvent;
    public event Action<bool>? onRewardedVideoAvailabilityChangedEvent;
    public event Action? onRewardedVideoAdStartedEvent;
    public event Action? onRewardedVideoAdEndedEvent;
    public event Action<AdPlacement>? onRewardedVideoAdRewardedEvent;
    public event Action<AdError>? onRewardedVideoAdShowFailedEvent;
    public event Action<AdPlacement>? onRewardedVideoAdClickedEvent;
    public event Action? onInterstitialAdReadyEvent;
    public event Action<AdError>? onInterstitialAdLoadFailedEvent;
    public event Action? onInterstitialAdShowSucceededEvent;
    public event Action<AdError>? onInterstitialAdShowFailedEvent;
    public event Action? onInterstitialAdClickedEvent;
    public event Action? onInterstitialAdOpenedEvent;
    public event Action? onInterstitialAdClosedEvent;
    public event Action<AdImpression>? onImpressionSuccessEvent;

    public bool isInitialized { get; private set; }
    public bool isPaused { get; private set; }

    /// <summary>The card on screen, if any.</summary>
    public AdCard? currentCard { get; private set; }

    bool _interstitialReady;
    bool _earned;
    Coroutine? _countdown;

    public override void Update()
    {
        // A screen change took the card with it: the ad ends as if closed early.
        if (currentCard != null && currentCard.node.isDestroyed)
        {
            // The player never got to close it, so it pays nothing even when its countdown had ended.
            _earned = false;
            CloseCard();
        }
    }

    public void validateIntegration() => Debug.Log("Ad layer: desktop ad cards, nothing to validate");

    public void init(string appKey)
    {
        isInitialized = true;
        // The key itself is never logged.
        Debug.Log("Ad layer initialised" + (appKey.Length == 9 ? "" : " without a 9-character app key"));
        onRewardedVideoAvailabilityChangedEvent?.Invoke(isRewardedVideoAvailable());
    }

    public void onApplicationPause(bool paused) => isPaused = paused;

    public void loadInterstitial()
    {
        _interstitialReady = AppSettings.AdsInterstitialReady;
        if (_interstitialReady) onInterstitialAdReadyEvent?.Invoke();
        else onInterstitialAdLoadFailedEvent?.Invoke(new AdError(NoFillCode, "No ads to show"));
    }

    public bool isInterstitialReady() => isInitialized && _interstitialReady && currentCard == null;

    public bool isRewardedVideoAvailable() => isInitialized && AppSettings.AdsRewardedReady && currentCard == null;

    public void showInterstitial()
    {
        AdError? failure = null;
        if (!isInterstitialReady() || !TryOpen(rewarded: false, out failure))
        {
            onInterstitialAdShowFailedEvent?.Invoke(failure ?? new AdError(NoFillCode, "No interstitial loaded"));
            return;
        }
        _interstitialReady = false;
        onInterstitialAdOpenedEvent?.Invoke();
        onInterstitialAdShowSucceededEvent?.Invoke();
        Impression(InterstitialPlacement);
    }

    public void showRewardedVideo()
    {
        AdError? failure = null;
        if (!isRewardedVideoAvailable() || !TryOpen(rewarded: true, out failure))
        {
            onRewardedVideoAdShowFailedEvent?.Invoke(failure ?? new AdError(NoFillCode, "No rewarded video available"));
            return;
        }
        onRewardedVideoAdOpenedEvent?.Invoke();
        onRewardedVideoAvailabilityChangedEvent?.Invoke(false);
        onRewardedVideoAdStartedEvent?.Invoke();
        Impression(RewardedPlacement);
    }

    /// <summary>Closes the card on screen as its close control does.</summary>
    public void CloseCard()
    {
        var card = currentCard;
        if (card == null) return;
        currentCard = null;
        if (_countdown != null) StopCoroutine(_countdown);
        _countdown = null;
        if (!card.node.isDestroyed) Node.Destroy(card.node);
        if (card.isRewarded)
        {
            // Paid on closing, so the reward's toast or dialog shows over the screen, not under the card.
            if (_earned)
                onRewardedVideoAdRewardedEvent?.Invoke(new AdPlacement { placementName = RewardedPlacement, rewardName = "Reward", rewardAmount = 1 });
            onRewardedVideoAdClosedEvent?.Invoke();
            onRewardedVideoAvailabilityChangedEvent?.Invoke(isRewardedVideoAvailable());
        }
        else
        {
            onInterstitialAdClosedEvent?.Invoke();
        }
    }

    bool TryOpen(bool rewarded, out AdError? failure)
    {
        failure = null;
        if (AppSettings.AdsShowFails)
        {
            failure = new AdError(ShowFailedCode, "Show failed: the ad layer is set to fail");
            return false;
        }
        var canvas = Node.FindWithTag("canvas");
        if (canvas == null)
        {
            failure = new AdError(ShowFailedCode, "Show failed: no screen to show the ad on");
            return false;
        }
        _earned = false;
        var card = AdCardBuilder.Build(canvas, rewarded);
        card.closeButton?.onClick.AddListener(CloseCard);
        card.bodyButton?.onClick.AddListener(() =>
        {
            if (card.isRewarded) onRewardedVideoAdClickedEvent?.Invoke(new AdPlacement { placementName = RewardedPlacement });
            else onInterstitialAdClickedEvent?.Invoke();
        });
        currentCard = card;
        _countdown = StartCoroutine(Countdown(card, AppSettings.AdCountdownSeconds));
        return true;
    }

    IEnumerator Countdown(AdCard card, float seconds)
    {
        for (int left = (int)Math.Ceiling(seconds); left > 0; left--)
        {
            if (card.countdownText != null) card.countdownText.text = left.ToString(CultureInfo.InvariantCulture);
            if (card.statusText != null)
                card.statusText.text = card.isRewarded ? "Watch to the end to earn your reward" : "Your game continues in a moment";
            yield return new WaitForSecondsRealtime(Math.Min(1f, seconds - (left - 1)));
        }
        if (card.countdownText != null) card.countdownText.text = "✓";
        if (card.isRewarded)
        {
            _earned = true;
            if (card.statusText != null) card.statusText.text = "Reward earned! Close to collect it";
            onRewardedVideoAdEndedEvent?.Invoke();
        }
        else if (card.statusText != null)
        {
            card.statusText.text = "Thanks for watching";
        }
        _countdown = null;
    }

    void Impression(string placement) => onImpressionSuccessEvent?.Invoke(new AdImpression
    {
        adUnit = placement == RewardedPlacement ? "rewarded_video" : "interstitial",
        placement = placement,
        shownAt = Time.UtcNow.ToString("u", CultureInfo.InvariantCulture),
    });
}
