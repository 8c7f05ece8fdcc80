using System.Numerics;
using Velkarn.Art;
using Velkarn.Platform;

namespace QuillonFamilyGames.Sequence;

/// <summary>
/// The look of one board cell while a card is selected. A cell the card can take carries a ring; under
/// the pointer or the keyboard cursor it swells and shows the chip it would get (or a cross on the chip a
/// one-eyed jack would take); pressed it sinks. Only a card's own two cells get a wash as well: a wild
/// card marks most of the board, and a wash over all of it would bleach every face.
/// </summary>
public class CellFeel : Behaviour
{
    public Button? Button;
    public Image? Ring;
    public Image? Wash;
    public Image? Ghost;
    public Node? Cross;

    public static readonly Color CardRing = Color.FromHex("#FFD84A");
    public static readonly Color WildRing = Color.FromHex("#FFE9A0");
    public static readonly Color RemoveRing = Color.FromHex("#FF5A4E");
    static readonly Color WashColour = Color.FromHex("#FFE27A");

    public const float HoverScale = 1.07f;
    public const float PressScale = 0.93f;

    public TargetKind Target { get; private set; }

    /// <summary>The keyboard cursor rests on this cell.</summary>
    public bool KeyboardFocus;

    float scale = 1f;

    /// <summary>Idle for a cell the selected card cannot take, whatever the pointer does.</summary>
    public TouchState State => Target == TargetKind.None ? TouchState.Idle : TouchFeel.Of(Button, KeyboardFocus);

    /// <summary>Marks (or unmarks) the cell for the selected card; the ghost is the chip a placement would put here.</summary>
    public void MarkTarget(TargetKind kind, string? ghostChip)
    {
        Target = kind;
        if (Ghost != null)
            Ghost.sprite = ghostChip;
        if (kind == TargetKind.None)
            KeyboardFocus = false;
        Apply();
    }

    public override void LateUpdate() => Apply();

    void Apply()
    {
        var state = State;
        bool lit = state != TouchState.Idle;
        if (Ring != null)
        {
            var colour = Target switch
            {
                TargetKind.Remove => RemoveRing,
                TargetKind.WildPlace => WildRing,
                _ => CardRing,
            };
            // A slow breath on the idle ring draws the eye without flashing.
            float alpha = lit ? 1f : Target == TargetKind.WildPlace ? 0.7f : 0.8f + 0.2f * MathF.Sin(Time.unscaledTime * 4f);
            Ring.color = Palette.WithAlpha(lit ? Palette.Lighter(colour, 0.35f) : colour, alpha);
        }
        if (Wash != null)
        {
            float wash = Target switch
            {
                TargetKind.Card => state == TouchState.Pressed ? 0.5f : lit ? 0.4f : 0.26f,
                TargetKind.WildPlace => lit ? 0.3f : 0f,
                _ => 0f,
            };
            Wash.color = Palette.WithAlpha(WashColour, wash);
        }
        bool places = Target is TargetKind.Card or TargetKind.WildPlace;
        if (Ghost != null)
            Ghost.color = new Color(1, 1, 1, places && lit && Ghost.sprite != null ? (state == TouchState.Pressed ? 0.8f : 0.55f) : 0f);
        Cross?.SetActive(Target == TargetKind.Remove && lit);

        float wanted = state switch
        {
            TouchState.Pressed => PressScale,
            TouchState.Hovered => HoverScale,
            _ => 1f,
        };
        scale = state == TouchState.Idle && Target == TargetKind.None ? 1f : TouchFeel.Ease(scale, wanted, 30f);
        if (MathF.Abs(scale - wanted) < 0.002f)
            scale = wanted;
        if (node.localScale.X != scale)
            node.localScale = new Vector3(scale, scale, 1);
    }
}
