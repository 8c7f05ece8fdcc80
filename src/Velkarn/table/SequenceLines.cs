using System.Numerics;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using Velkarn.Art;
using Velkarn.Platform;

namespace QuillonFamilyGames.Sequence;

/// <summary>One completed sequence as a line: its team, its colour and its five cells from end to end.</summary>
public sealed record SequenceLine(CellState Team, Color Colour, IReadOnlyList<Vector2> Cells)
{
    public Vector2 From => Cells[0];
    public Vector2 To => Cells[^1];
}

/// <summary>
/// Draws each completed sequence as a line in its team's colour through the centres of its five chips, over
/// the cells and their frames. A chip shared by two sequences carries both lines. The lines live on a layer
/// that is the board's last child, so they stay above every cell.
/// </summary>
public sealed class SequenceLines : Behaviour
{
    public const string LayerName = "SequenceLines";
    public const float Thickness = 9;

    readonly List<SequenceLine> lines = new();
    Vector2 pitch;

    public IReadOnlyList<SequenceLine> Lines => lines;

    /// <summary>The board's line layer, emptied: a board laid out again starts without lines.</summary>
    public static SequenceLines On(Node board, Vector2 cellPitch)
    {
        var old = board.FindChild(LayerName);
        if (old != null)
            Node.Destroy(old);
        var layer = UiKit.Box(LayerName, board, Vector2.Zero, board.sizeDelta);
        var view = layer.AddComponent<SequenceLines>();
        view.pitch = cellPitch;
        return view;
    }

    /// <summary>The line of one sequence: its cells ordered along the board, in the team's colour.</summary>
    public static SequenceLine Of(CellState team, IReadOnlyList<BoardItem> cells)
    {
        var ordered = cells.Select(c => c.ItemPos).OrderBy(p => p.X).ThenBy(p => p.Y).ToList();
        return new SequenceLine(team, TeamLook.Colour(TeamRules.GetTeamIndex(team)), ordered);
    }

    /// <summary>Centre, length and turn (degrees, clockwise from a row) of a line in the board's pixels.</summary>
    public static (Vector2 centre, float length, float degrees) Geometry(SequenceLine line, Vector2 cellPitch)
    {
        var a = CellCentre(line.From, cellPitch);
        var b = CellCentre(line.To, cellPitch);
        var d = b - a;
        return ((a + b) / 2, d.Length(), MathF.Atan2(d.Y, d.X) * 180 / MathF.PI);
    }

    /// <summary>A board position (row, column) to the centre of its cell.</summary>
    public static Vector2 CellCentre(Vector2 position, Vector2 cellPitch) =>
        new((position.Y + 0.5f) * cellPitch.X, (position.X + 0.5f) * cellPitch.Y);

    public SequenceLine Add(CellState team, IReadOnlyList<BoardItem> cells)
    {
        var line = Of(team, cells);
        lines.Add(line);
        var (centre, length, degrees) = Geometry(line, pitch);
        // A dark (or, at high contrast, white) edge under the colour keeps the line clear of its own chips.
        var edge = TeamLook.HighContrast ? new Color(1, 1, 1, 1) : Palette.WithAlpha(Palette.InkBlack, 0.75f);
        float width = TeamLook.HighContrast ? Thickness + 3 : Thickness;
        Bar("Edge" + lines.Count, centre, length, degrees, width + 5, edge);
        Bar("Line" + lines.Count, centre, length, degrees, width, line.Colour);
        node.SetAsLastSibling();
        return line;
    }

    void Bar(string name, Vector2 centre, float length, float degrees, float width, Color colour)
    {
        // Rounded ends reach half a width past the end chips' centres, so the line visibly ends on them.
        var bar = UiKit.Box(name, node, centre, new Vector2(length + width, width), Vector2.Zero);
        var image = UiKit.Picture(bar, null, colour);
        image.cornerRadius = width / 2;
        image.raycastTarget = false;
        bar.localRotation = degrees;
    }
}
