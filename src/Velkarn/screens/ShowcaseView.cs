using Velkarn.Platform;

namespace Velkarn.Screens;

/// <summary>The nodes of the showcase table that its controller animates.</summary>
public sealed class ShowcaseView
{
    public required Node Canvas;
    public required Node Board;
    /// <summary>Board cells, row-major (index = row x 10 + column).</summary>
    public required Node[] Cells;
    /// <summary>The chip picture of each cell; transparent where the cell is empty.</summary>
    public required Image[] CellChips;
    public required Node AnimationLayer;
    public required List<Node> SequenceChips;
    public required Node SequenceFrame;
    public required Node Magnifier;
    public required Node SettingsIcon;
    public required Node GiftIcon;
    public required Node TurnClock;
    public required Text TurnClockText;
    public required Node ActiveSeatGlow;
    public required Node SelectedCard;
    public required Node[] BoosterButtons;
    public required Text StatusText;
    public required Node Notices;
}
