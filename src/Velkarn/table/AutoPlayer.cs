using Velkarn.Platform;

namespace QuillonFamilyGames.Sequence;

/// <summary>Developer switch: lets the auto plan press the local seat's buttons, one press every short while.
/// The screen builder gives the plan for its table.</summary>
public class AutoPlayer : Behaviour
{
    public AutoPlan Plan = new();

    /// <summary>Stop pressing and drop to normal speed once the first sequence is on the board.</summary>
    public bool HoldAtSequence;

    public float SecondsBetweenPresses = 0.3f;

    float nextPress;
    bool holding;

    public override void Update()
    {
        if (holding || Time.time < nextPress)
            return;
        if (HoldAtSequence && Plan.Table() is { } table && table.Source.SequenceCounts.Values.Sum() > 0)
        {
            holding = true;
            Time.timeScale = 1;
            return;
        }
        var button = Plan.Next();
        if (button == null)
            return;
        nextPress = Time.time + SecondsBetweenPresses;
        button.onClick.Invoke();
    }
}
