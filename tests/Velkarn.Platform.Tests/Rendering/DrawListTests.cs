/*
 * Checks that the draw list reorders calls to bring equal textures together, but not across an
 * overlap. Op makes rectangles whose size field carries an id, so the tests can recover the order
 * from list.ops. Batches counts the runs of equal texture, the figure that reordering should
 * lower.
 */
using System.Numerics;

namespace Velkarn.Platform.Tests.Rendering;

public class DrawListTests
{
    static DrawOp Op(uint texture, float x, float y, float w, float h, int id) =>
        new() { kind = DrawOpKind.Rect, texture = texture, rect = new RectF(x, y, w, h), matrix = Matrix3x2.Identity, size = id };

    /// <summary>
    /// One run, plus one for each pair of neighbours whose textures differ: textures 1, 2, 2, 1
    /// give 1 + 2 = 3.
    /// </summary>
    static int Batches(IReadOnlyList<DrawOp> ops) => ops.Count == 0 ? 0 : 1 + ops.Zip(ops.Skip(1)).Count(p => p.First.texture != p.Second.texture);

    [Fact]
    public void BoardOfCardsWithLabelsBecomesThreeBatches()
    {
        var list = new DrawList();
        list.Add(Op(1, 0, 0, 1920, 1080, -1)); // felt, drawn with the shapes/text texture
        int id = 0;
        for (int r = 0; r < 10; r++)
        for (int c = 0; c < 10; c++)
        {
            list.Add(Op(2, 560 + c * 86, 60 + r * 100, 80, 96, id++));          // card art
            list.Add(Op(1, 560 + c * 86 + 50, 60 + r * 100 + 70, 28, 24, id++)); // its label
        }
        Assert.Equal(201, list.count);
        // Cards lie 6 and 4 apart, and a label overlaps only its own card and the felt, so all
        // cards can go before all labels: felt, cards, labels.
        Assert.Equal(3, Batches(list.ops));
    }

    [Fact]
    public void OverlappingCallsKeepTheirOrderWhateverTheTextures()
    {
        var random = new Random(7);
        for (int round = 0; round < 50; round++)
        {
            var list = new DrawList();
            var added = new List<DrawOp>();
            for (int i = 0; i < 120; i++)
            {
                var op = Op((uint)random.Next(1, 4), random.Next(0, 1800), random.Next(0, 1000), random.Next(5, 200), random.Next(5, 200), i);
                added.Add(op);
                list.Add(op);
            }
            var position = list.ops.Select((o, index) => (id: (int)o.size, index)).ToDictionary(p => p.id, p => p.index);
            for (int a = 0; a < added.Count; a++)
            for (int b = a + 1; b < added.Count; b++)
            {
                // The negative inset grows each rect by 1.5 a side, so neighbours less than 3
                // apart count as overlapping.
                var ra = added[a].rect.Inset(-1.5f);
                var rb = added[b].rect.Inset(-1.5f);
                bool overlap = ra.X < rb.Right && rb.X < ra.Right && ra.Y < rb.Bottom && rb.Y < ra.Bottom;
                if (overlap) Assert.True(position[a] < position[b], $"round {round}: {a} must stay before {b}");
            }
            Assert.True(Batches(list.ops) <= Batches(added));
        }
    }

    [Fact]
    public void RotatedCallsAreTestedWithTheirTransformedBounds()
    {
        var list = new DrawList();
        list.Add(Op(1, 0, 0, 100, 10, 0));
        var turned = Op(2, 200, 0, 100, 10, 1);
        // Rotated a quarter turn about (150, 5): now spans y -45..55 at x 145..155, clear of op 0.
        turned.matrix = Matrix3x2.CreateRotation(MathF.PI / 2, new Vector2(250, 5));
        list.Add(turned);
        // The turned op covers x 245..255 and y -45..55, which meets this one. Its unturned rect
        // ends at y 10, and testing that would let op 2 join op 0's texture ahead of op 1.
        list.Add(Op(1, 240, 40, 20, 20, 2)); // overlaps the rotated op only
        Assert.Equal(new[] { 0, 1, 2 }, list.ops.Select(o => (int)o.size));
    }
}
