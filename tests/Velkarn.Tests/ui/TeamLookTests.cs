using System.Numerics;
using Velkarn.Art;
using Velkarn.Platform;

namespace Velkarn.Tests.Ui;

public class TeamLookTests : IDisposable
{
    public void Dispose() => TeamLook.Reset();

    static Vector3 V(Color c) => new(c.r, c.g, c.b);

    static List<Vector3> Colours(TeamPaletteKind kind) => TeamLook.ColoursOf(kind).Select(V).ToList();

    // CIE76 distances: about 2 is the smallest step anyone sees; 20 and more reads as a different colour
    // at a glance. The colour-blind palette keeps every pair at 50 or more under all three deficiencies;
    // the standard one, bound to blue, green, red and gold, keeps 30.
    [Theory]
    [InlineData(TeamPaletteKind.ColourBlind, VisionKind.Normal, 50)]
    [InlineData(TeamPaletteKind.ColourBlind, VisionKind.Deuteranopia, 50)]
    [InlineData(TeamPaletteKind.ColourBlind, VisionKind.Protanopia, 50)]
    [InlineData(TeamPaletteKind.ColourBlind, VisionKind.Tritanopia, 50)]
    [InlineData(TeamPaletteKind.Standard, VisionKind.Normal, 30)]
    [InlineData(TeamPaletteKind.Standard, VisionKind.Deuteranopia, 30)]
    [InlineData(TeamPaletteKind.Standard, VisionKind.Protanopia, 30)]
    [InlineData(TeamPaletteKind.Standard, VisionKind.Tritanopia, 30)]
    public void Every_two_team_colours_stay_apart_under_each_colour_vision(TeamPaletteKind palette, VisionKind vision, float threshold)
    {
        var colours = Colours(palette);
        Assert.Equal(4, colours.Distinct().Count());
        Assert.True(ColourVision.MinPairDistance(colours, vision) >= threshold,
            $"{palette} under {vision}: closest pair {ColourVision.MinPairDistance(colours, vision):0.0} < {threshold}");
    }

    [Fact]
    public void The_simulation_keeps_greys_and_merges_the_colours_each_deficiency_confuses()
    {
        foreach (var kind in ColourVision.Deficiencies)
            foreach (var grey in new[] { 0f, 0.5f, 1f })
            {
                var seen = ColourVision.Simulate(new Vector3(grey), kind);
                Assert.True(Vector3.Distance(seen, new Vector3(grey)) < 0.01f, $"{kind} moves grey {grey} to {seen}");
            }

        // The earlier team red and green: far apart to normal eyes, nearly one colour for red-green blindness.
        var red = V(Color.FromHex("#D8343A"));
        var green = V(Color.FromHex("#3CCB5E"));
        Assert.True(ColourVision.DeltaE(red, green) > 100);
        Assert.True(ColourVision.DeltaE(ColourVision.Simulate(red, VisionKind.Deuteranopia), ColourVision.Simulate(green, VisionKind.Deuteranopia)) < 20);
        // Blue and green against blue-yellow blindness.
        var blue = V(Color.FromHex("#2F6FD6"));
        Assert.True(ColourVision.DeltaE(ColourVision.Simulate(blue, VisionKind.Tritanopia), ColourVision.Simulate(green, VisionKind.Tritanopia))
                    < ColourVision.DeltaE(blue, green) / 3);
        // Lab of white and black.
        Assert.True(Vector3.Distance(ColourVision.Lab(Vector3.One), new Vector3(100, 0, 0)) < 0.1f);
        Assert.True(ColourVision.Lab(Vector3.Zero).Length() < 0.1f);
    }

    /// <summary>Counts the canvas calls by kind, which is what tells one mark from another.</summary>
    sealed class ShapeTally : ICanvas
    {
        public readonly Dictionary<string, int> Count = new();
        public readonly List<Color> Colours = [];
        void Note(string kind, Color c)
        {
            Count[kind] = Count.GetValueOrDefault(kind) + 1;
            Colours.Add(c);
        }
        public void FillRect(RectF rect, Color color) => Note("rect", color);
        public void FillRoundedRect(RectF rect, float radius, Color color) => Note("rounded", color);
        public void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color) => Note("rounded", color);
        public void FillCircle(Vector2 centre, float radius, Color color) => Note("circle", color);
        public void StrokeCircle(Vector2 centre, float radius, float thickness, Color color) => Note("ring", color);
        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Note("triangle", color);
        public void FillPolygon(IReadOnlyList<Vector2> points, Color color) => Note("polygon", color);
        public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => Note("line", color);
        public void DrawText(string text, Vector2 position, float size, Color color, bool bold = false) => Note("text", color);
        public Vector2 MeasureText(string text, float size, bool bold = false) => new(text.Length * size * 0.6f, size);
    }

    static ShapeTally Paint(string key)
    {
        var tally = new ShapeTally();
        GameArt.Painters[key](tally, new RectF(0, 0, 64, 64));
        return tally;
    }

    // A plain chip draws one ring (its inner line); each mark adds its own shapes over it.
    [Theory]
    [InlineData(0, "ring", 2)]
    [InlineData(1, "triangle", 10)]
    [InlineData(2, "triangle", 1)]
    [InlineData(3, "rect", 1)]
    public void Each_team_chip_carries_its_own_mark_in_the_team_colour(int team, string shape, int count)
    {
        GameArt.RegisterAll();
        Assert.Equal(4, TeamLook.Marks.Distinct().Count());
        var chip = Paint(ArtKeys.TeamChips[team]);
        Assert.Equal(count, chip.Count.GetValueOrDefault(shape));
        Assert.Contains(TeamLook.Colour(team), chip.Colours);

        var mark = Paint(ArtKeys.TeamMarks[team]);
        Assert.Contains(TeamLook.Colour(team), mark.Colours);
        Assert.True(mark.Count.GetValueOrDefault(shape) >= 1);
    }

    [Fact]
    public void The_palette_and_contrast_change_every_team_picture_and_the_bars_colours()
    {
        GameArt.RegisterAll();
        int changes = 0;
        void Count() => changes++;
        TeamLook.Changed += Count;
        try
        {
            var before = Paint(ArtKeys.TeamChips[1]);
            TeamLook.Set(TeamPaletteKind.ColourBlind, true);
            Assert.Equal(1, changes);
            Assert.Equal(TeamLook.ColourBlindColours, Palette.Team);
            // The painters read the look when they paint, so the same key now paints the new colour.
            var canvas = new ShapeTally();
            GameArt.Painters[ArtKeys.TeamChips[1]](canvas, new RectF(0, 0, 64, 64));
            Assert.Contains(TeamLook.ColourBlindColours[1], canvas.Colours);
            Assert.DoesNotContain(TeamLook.StandardColours[1], canvas.Colours);
            // High contrast adds the black edge and white halo round the chip.
            Assert.True(canvas.Count["circle"] >= before.Count["circle"] + 2);

            TeamLook.Set(TeamPaletteKind.ColourBlind, true);
            Assert.Equal(1, changes);
        }
        finally
        {
            TeamLook.Changed -= Count;
        }
    }

}
