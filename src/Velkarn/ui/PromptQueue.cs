using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>
/// A screen's prompts that do not answer the player's own action (a ratings request, a start-up message, a
/// celebration): each waits until nothing stands in front of it (an ad card, a dialog, a prompt shown before
/// it, or whatever the screen names, such as its open panels) and then shows, one at a time, in the order
/// they were added. The queue lives on the screen's canvas, so prompts still waiting die with their screen.
/// </summary>
public sealed class PromptQueue : Behaviour
{
    readonly Queue<Func<Node?>> waiting = new();
    readonly List<Func<bool>> inFront = [];
    Node? shown;

    /// <summary>The active screen's queue, made on first use; null when no screen is loaded.</summary>
    public static PromptQueue? OnScreen()
    {
        var canvas = Node.FindWithTag("canvas");
        if (canvas == null || canvas.isDestroyed)
            return null;
        return canvas.GetComponent<PromptQueue>() ?? canvas.AddComponent<PromptQueue>();
    }

    /// <summary>Prompts added but not shown yet.</summary>
    public int Waiting => waiting.Count;

    /// <summary>Names something more of this screen that a prompt must not cover while it is true (its panels).</summary>
    public void AddInFront(Func<bool> isInFront) => inFront.Add(isInFront);

    /// <summary>
    /// Shows the prompt now if nothing is in front of it, else when that has closed. <paramref name="show"/>
    /// returns what it opened, so the next prompt waits for it too, or null when it had nothing to show.
    /// </summary>
    public void Add(Func<Node?> show)
    {
        waiting.Enqueue(show);
        ShowWhatIsDue();
    }

    /// <summary>True while no ad, dialog, earlier prompt or screen part stands where a prompt would open.</summary>
    public bool IsClear =>
        !GameAdManager.isAdOnScreen
        && GeneralFX.instance?.isDialogOpen() != true
        && !OtherDialogOpen()
        && !IsOpen(shown)
        && !inFront.Any(f => f());

    public override void Update() => ShowWhatIsDue();

    void ShowWhatIsDue()
    {
        while (waiting.Count > 0 && IsClear)
        {
            var show = waiting.Dequeue();
            try
            {
                shown = show();
            }
            catch (Exception e)
            {
                // One broken prompt must not hold back the others or the screen.
                Debug.LogError("A prompt could not be shown: " + e.Message);
                shown = null;
            }
        }
    }

    // The booster and ratings dialogs are not in the presenter's dialog list; they sit on the canvas.
    bool OtherDialogOpen() =>
        node.children.Any(c => c.name is "BoosterPopDialog" or "RatingsDialog" && IsOpen(c));

    static bool IsOpen(Node? prompt) => prompt is { isDestroyed: false, activeInHierarchy: true };
}
