using System.Numerics;
using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>
/// The rating request: rate now (no more requests, and the store page), not now (ask again later) or never.
/// Every press plays the button click and closes the request; only the first press counts.
/// </summary>
public class RatingsDialog : Behaviour
{
    /// <summary>Games that must be played since the last request before the next one.</summary>
    public const int GamesBetweenPrompts = 4;

    bool _answered;

    /// <summary>
    /// The menu's rule for asking: ratings not switched off, more than four games since the last request,
    /// and a win streak of at least what the web API asks for. Returns whether the request was shown.
    /// </summary>
    public static bool PromptIfDue()
    {
        if (!IsPromptDue()) return false;
        LocalPlayer.ratingsDisplayedLevel = RewardsAndStats.GlobalStats.GamePlayed;
        return GeneralFX.instance?.showRatingsDialog() != null;
    }

    public static bool IsPromptDue()
    {
        var stats = RewardsAndStats.GlobalStats;
        return LocalPlayer.isRatingsEnabled
            && stats.GamePlayed - LocalPlayer.ratingsDisplayedLevel > GamesBetweenPrompts
            && stats.WinStreak >= LocalVariable.getMessage_Response.ratingsWinStreak;
    }

    public void onClickRateNow() => Answer(() =>
    {
        LocalPlayer.isRatingsEnabled = false;
        GeneralManager.OpenAPPLink();
    });

    public void onClickNotNow() => Answer(null);

    public void onClickNever() => Answer(() => LocalPlayer.isRatingsEnabled = false);

    void Answer(Action? effect)
    {
        if (_answered) return;
        _answered = true;
        GeneralFX.instance?.PlayClip("button");
        effect?.Invoke();
        Close();
    }

    void Close()
    {
        var animator = CustomAnimations.instance;
        if (animator == null)
        {
            Node.Destroy(node);
            return;
        }
        animator.StartCoroutine(ShrinkAway(animator));
    }

    System.Collections.IEnumerator ShrinkAway(CustomAnimations animator)
    {
        yield return animator.Scale(node, node.localScale, Vector3.Zero, 5f);
        if (!node.isDestroyed) Node.Destroy(node);
    }
}
