using System.Numerics;
using Velkarn.Art;
using Velkarn.Platform;

namespace QuillonFamilyGames.Sequence;

/// <summary>Looks and positions of the board, its cells, the hand fan and the animated chip copies.</summary>
public static class BoardBuilder
{
    static readonly Vector2 TopLeft = Vector2.Zero;

    /// <summary>Board centre, cell pitch and card size, in reference pixels.</summary>
    public static readonly Vector2 BoardCentre = new(960, 475);
    public static readonly Vector2 CellPitch = new(74, 76);
    public static readonly Vector2 CellSize = new(70, 72);
    public static readonly Vector2 HandCardSize = new(122, 170);
    // Low enough that a raised card hides little of the board, high enough that the fan's outer cards stay on screen.
    const float HandY = 958;
    const float HandSpacing = 112;

    public static void BuildBoard(Node canvas, MatchLayout layout)
    {
        var frameSize = new Vector2(CellPitch.X * 10 + 28, CellPitch.Y * 10 + 28);
        var frame = UiKit.Box("BoardFrame", canvas, BoardCentre, frameSize, TopLeft);
        UiKit.Picture(frame, ArtKeys.BoardFrame);
        // The board grows from its centre at the start of the match.
        var board = UiKit.Box("Board", frame, Vector2.Zero, new Vector2(CellPitch.X * 10, CellPitch.Y * 10));
        layout.BoardParent = board;

        // Over the board while it grows, on a pill of its own so the cards coming in do not muddle it.
        var cue = UiKit.Stretch(UiKit.Create("LoadingCue", frame));
        var pill = UiKit.Box("Pill", cue, Vector2.Zero, new Vector2(520, 96));
        UiKit.Picture(pill, null, Palette.WithAlpha(Palette.WoodDark, 0.9f)).cornerRadius = 48;
        var label = UiKit.Label("Text", cue, "Dealing the cards.", 44, Palette.GoldLight, Vector2.Zero, new Vector2(480, 80), bold: true, wrap: false);
        var loading = cue.AddComponent<BoardLoadingCue>();
        loading.Board = board;
        loading.Label = label;
    }

    /// <summary>One cell view: card face, highlight, possible-win ring, chip, sequence frame and hint marker.</summary>
    public static BoartItemscriptOffline BuildCell(Node board, int row, int col) => BuildCell<BoartItemscriptOffline>(board, row, col);

    /// <summary>The same cell with the cell behaviour of the caller's table (the online table's cells).</summary>
    public static T BuildCell<T>(Node board, int row, int col) where T : BoartItemscriptOffline, new()
    {
        var centre = new Vector2((col + 0.5f) * CellPitch.X, (row + 0.5f) * CellPitch.Y);
        var cellNode = UiKit.Box("Cell_" + row + "_" + col, board, centre, CellSize, TopLeft);
        var button = cellNode.AddComponent<Button>();

        var card = UiKit.Stretch(UiKit.Create("Card", cellNode));
        UiKit.Picture(card, null).raycastTarget = false;

        // The highlight: a wash (its own picture), the chip a placement would put here, and the target ring.
        var highlight = UiKit.Stretch(UiKit.Create("Highlight", cellNode));
        var glow = UiKit.Picture(highlight, null, new Color(1, 1, 1, 0));
        glow.cornerRadius = 8;
        glow.raycastTarget = false;
        var ghost = UiKit.Picture(UiKit.Box("Ghost", highlight, Vector2.Zero, new Vector2(52, 52)), null, new Color(1, 1, 1, 0));
        ghost.raycastTarget = false;
        var targetRing = UiKit.Picture(UiKit.Stretch(UiKit.Create("Ring", highlight)), FeelArt.TargetRing, CellFeel.CardRing);
        targetRing.raycastTarget = false;
        highlight.SetActive(false);

        var poss = UiKit.Box("PossWin", cellNode, Vector2.Zero, CellSize + new Vector2(4, 4));
        var ring = UiKit.Picture(poss, null, Palette.WithAlpha(Color.FromHex("#38D9F5"), 0.6f));
        ring.cornerRadius = 10;
        ring.raycastTarget = false;
        UiKit.Label("Mark", poss, "!", 40, Palette.InkBlack, Vector2.Zero, new Vector2(40, 50), bold: true, wrap: false);
        poss.SetActive(false);

        var chip = UiKit.Box("Chip", cellNode, Vector2.Zero, new Vector2(52, 52));
        var chipImage = UiKit.Picture(chip, null, new Color(1, 1, 1, 0));
        chipImage.raycastTarget = false;

        var frame = UiKit.Box("Frame", cellNode, Vector2.Zero, CellSize + new Vector2(6, 6));
        UiKit.Picture(frame, ArtKeys.SequenceFrame).raycastTarget = false;
        frame.SetActive(false);

        var hint = UiKit.Box("Hint", cellNode, Vector2.Zero, CellSize + new Vector2(8, 8));
        var marker = UiKit.Picture(hint, null, Palette.WithAlpha(Color.FromHex("#FF7A1A"), 0.55f));
        marker.cornerRadius = 10;
        marker.raycastTarget = false;
        UiKit.Label("Mark", hint, "HINT", 20, Palette.TextLight, new Vector2(0, -24), new Vector2(66, 24), bold: true, wrap: false);
        hint.SetActive(false);

        var cross = UiKit.Box("Cross", cellNode, Vector2.Zero, new Vector2(46, 46));
        UiKit.Picture(cross, FeelArt.RemoveCross, CellFeel.RemoveRing).raycastTarget = false;
        cross.SetActive(false);

        var feel = cellNode.AddComponent<CellFeel>();
        feel.Button = button;
        feel.Ring = targetRing;
        feel.Wash = glow;
        feel.Ghost = ghost;
        feel.Cross = cross;

        var cell = cellNode.AddComponent<T>();
        cell.Itemobject = card;
        cell.ItemBtn = button;
        cell.HighlightObj = glow;
        cell.HighlightColor = glow.color;
        cell.HintBox = hint;
        cell.PossWinHighlight = poss;
        cell.ChipImage = chipImage;
        cell.WinSequnceBox = frame;
        cell.CornorSprite = ArtKeys.Corner;
        cell.Feel = feel;
        return cell;
    }

    public static void BuildHand(Node canvas, MatchLayout layout)
    {
        const int slots = 8;
        layout.HandSlots = new Node[slots];
        var hand = UiKit.Box("Hand", canvas, new Vector2(960, HandY), new Vector2(1000, 220), TopLeft);
        var feel = hand.AddComponent<HandFeel>();
        feel.ClearLine = BoardCentre.Y + CellPitch.Y * 5;
        feel.Outlines = new Image?[slots];
        for (int i = 0; i < slots; i++)
        {
            var slot = UiKit.Box("Slot" + i, hand, Vector2.Zero, HandCardSize);
            UiKit.Picture(slot, null).preserveAspect = true;
            slot.AddComponent<Button>();
            var dead = UiKit.PushButton("DeadButton", slot, "DEAD\nswap", ArtKeys.ButtonRed, new Vector2(0, 50), new Vector2(104, 62), 22);
            dead.node.SetActive(false);
            // After the dead-card button, which stays child 0.
            var outline = UiKit.Picture(UiKit.Box("Outline", slot, Vector2.Zero, HandCardSize + new Vector2(14, 14)), FeelArt.CardOutline, HandFeel.SelectedOutline);
            outline.raycastTarget = false;
            outline.node.SetActive(false);
            feel.Outlines[i] = outline;
            slot.SetActive(false);
            layout.HandSlots[i] = slot;
        }

        var pass = UiKit.PushButton("PassButton", canvas, "PASS", ArtKeys.ButtonGold, new Vector2(1560, 972), new Vector2(220, 90), 40);
        pass.node.anchorMin = TopLeft;
        pass.node.anchorMax = TopLeft;
        pass.node.SetActive(false);
        layout.PassButton = pass.node;
        feel.Slots = layout.HandSlots;
    }

    /// <summary>Top edge of the hand in reference pixels, with room for a selected card standing up.</summary>
    public static float HandTop => HandY - HandCardSize.Y / 2 * HandFeel.SelectedScale - HandFeel.SelectedRaise - HandFeel.HoverRaise / 3;

    /// <summary>Fans the first count slots around the hand's centre; the hand's feel lifts the selected one.</summary>
    public static void ArrangeHand(Node[] slots, int count, int selected)
    {
        float mid = (count - 1) / 2f;
        var positions = new Vector2[Math.Max(0, count)];
        var rotations = new float[positions.Length];
        for (int i = 0; i < positions.Length && i < slots.Length; i++)
        {
            float offset = i - mid;
            positions[i] = new Vector2(offset * HandSpacing, offset * offset * 2.5f);
            rotations[i] = offset * 3.5f;
        }
        var feel = slots.Length > 0 ? slots[0].parent?.GetComponent<HandFeel>() : null;
        feel?.SetRest(positions, rotations, selected);
    }

    /// <summary>A copy of a chip on the animation layer, over the original, for the blink and fly-off.</summary>
    public static Node ChipCopy(Node layer, Image chip)
    {
        var copy = UiKit.Box("ChipCopy", layer, Vector2.Zero, chip.node.sizeDelta, TopLeft);
        var image = UiKit.Picture(copy, chip.sprite);
        image.raycastTarget = false;
        copy.position = chip.node.position;
        return copy;
    }
}
