using System.Numerics;
using Velkarn.Art;
using Velkarn.Platform;

namespace QuillonFamilyGames.Sequence;

/// <summary>
/// The fanned hand's feel: each card rests where the fan puts it; the selected card stands well up with a
/// gold outline, a card under the pointer (or the keyboard's pick) rises a little with a pale outline,
/// and a pressed card sinks back. The card being looked at is drawn over its neighbours.
/// </summary>
public class HandFeel : Behaviour
{
    public Node[] Slots = [];

    /// <summary>Each slot's outline, drawn over its card.</summary>
    public Image?[] Outlines = [];

    /// <summary>
    /// Reference height no card may rise above (the board's lowest cells end there; 0: no limit): a card
    /// standing up stops short of it, so it never hides a cell the player may want to play on.
    /// </summary>
    public float ClearLine;

    public const float SelectedRaise = 34;
    public const float HoverRaise = 18;
    public const float PressSink = 8;
    public const float SelectedScale = 1.06f;
    public const float HoverScale = 1.04f;

    public static readonly Color SelectedOutline = Color.FromHex("#FFD23F");
    static readonly Color HoverOutline = new(1, 1, 1, 0.75f);

    Vector2[] rest = [];
    float[] rotation = [];
    float[] lift = [];
    float[] grow = [];
    int selected = -1;
    bool placed;

    public int Selected => selected;

    /// <summary>Where the fan puts the first count cards, and which one is selected (-1 for none).</summary>
    public void SetRest(IReadOnlyList<Vector2> positions, IReadOnlyList<float> rotations, int selectedSlot)
    {
        EnsureSize();
        for (int i = 0; i < positions.Count && i < rest.Length; i++)
        {
            rest[i] = positions[i];
            rotation[i] = rotations[i];
        }
        selected = selectedSlot;
        // The first fan shows at once; later changes ease in.
        Apply(!placed);
        placed = true;
    }

    public TouchState StateOf(int slot) =>
        slot >= 0 && slot < Slots.Length && Slots[slot].activeInHierarchy ? TouchFeel.Of(Slots[slot].GetComponent<Button>()) : TouchState.Idle;

    public override void LateUpdate()
    {
        if (placed)
            Apply(false);
    }

    void EnsureSize()
    {
        if (rest.Length == Slots.Length)
            return;
        rest = new Vector2[Slots.Length];
        rotation = new float[Slots.Length];
        lift = new float[Slots.Length];
        grow = Enumerable.Repeat(1f, Slots.Length).ToArray();
    }

    void Apply(bool snap)
    {
        EnsureSize();
        int front = -1;
        for (int i = 0; i < Slots.Length; i++)
        {
            var slot = Slots[i];
            var state = StateOf(i);
            bool isSelected = i == selected;
            float raise = (isSelected ? SelectedRaise : 0) + state switch
            {
                TouchState.Hovered => isSelected ? HoverRaise / 3 : HoverRaise,
                TouchState.Pressed => isSelected ? 0 : HoverRaise,
                _ => 0,
            };
            float wantGrow = isSelected ? SelectedScale : state == TouchState.Idle ? 1f : HoverScale;
            grow[i] = snap ? wantGrow : TouchFeel.Ease(grow[i], wantGrow, 22f);
            if (MathF.Abs(grow[i] - wantGrow) < 0.001f)
                grow[i] = wantGrow;
            // The card being looked at stands straight.
            slot.localRotation = isSelected || state != TouchState.Idle ? rotation[i] * 0.3f : rotation[i];
            slot.localScale = new Vector3(grow[i], grow[i], 1);
            slot.anchoredPosition = rest[i];
            float room = RoomAbove(slot, i < Outlines.Length ? Outlines[i] : null, isSelected || state != TouchState.Idle);
            float wantLift = MathF.Min(raise, room) - (state == TouchState.Pressed ? PressSink : 0);
            lift[i] = snap ? wantLift : TouchFeel.Ease(lift[i], wantLift, 22f);
            if (MathF.Abs(lift[i] - wantLift) < 0.05f)
                lift[i] = wantLift;
            slot.anchoredPosition = rest[i] - new Vector2(0, lift[i]);

            if (i < Outlines.Length && Outlines[i] is { } outline)
            {
                outline.node.SetActive(isSelected || state != TouchState.Idle);
                outline.color = isSelected ? SelectedOutline : HoverOutline;
            }
            if (state != TouchState.Idle)
                front = i;
        }
        Order(front >= 0 ? front : selected);
    }

    /// <summary>How far a card at its rest may rise before it (with its outline) reaches the clear line.</summary>
    float RoomAbove(Node slot, Image? outline, bool outlined)
    {
        if (ClearLine <= 0)
            return float.MaxValue;
        var top = outlined && outline != null ? outline.node.worldRect.Y : slot.worldRect.Y;
        return MathF.Max(0, top - ClearLine);
    }

    /// <summary>Fan order, with the given card last so it is drawn (and hit) over its neighbours.</summary>
    void Order(int top)
    {
        if (Slots.Length == 0 || Slots[0].parent is not { } hand)
            return;
        var wanted = Slots.Where((_, i) => i != top).ToList();
        if (top >= 0 && top < Slots.Length)
            wanted.Add(Slots[top]);
        var now = hand.children.Where(c => wanted.Contains(c)).ToList();
        if (now.SequenceEqual(wanted))
            return;
        foreach (var slot in wanted)
            slot.SetAsLastSibling();
    }
}
