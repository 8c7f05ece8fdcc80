/*
 * Drives a StaticLayerPlan by hand, frame after frame, with made-up draw calls and no window. Each
 * call to Plan takes the frame's calls with one key per call, fills inLayer with a flag per call,
 * and returns whether the layer must be baked. Op builds the calls and Keys their identities. The
 * plan carries its history between frames, so every test makes a new one and feeds it enough
 * frames to settle before checking.
 */
using System.Numerics;

namespace Velkarn.Platform.Tests.Rendering;

public class StaticLayerPlanTests
{
    /// <summary>
    /// Shared objects give call i the same key in every frame. Fresh objects each time would make
    /// every call look new. Keys can serve at most 16 calls from here.
    /// </summary>
    static readonly object[] Sources = Enumerable.Range(0, 16).Select(i => new object()).ToArray();

    static DrawOp Op(float x, float y, float w, float h, byte alpha = 255)
    {
        var op = new DrawOp { kind = DrawOpKind.Rect, texture = 1, rect = new RectF(x, y, w, h), matrix = Matrix3x2.Identity, color = new Raylib_cs.Color((byte)255, (byte)255, (byte)255, alpha) };
        // Bounds are worked out from the op itself, so this has to come after the rectangle and
        // matrix are set.
        op.bounds = DrawList.BoundsOf(op);
        return op;
    }

    static (object, int)[] Keys(int n) => Enumerable.Range(0, n).Select(i => (Sources[i], 0)).ToArray();

    /// <summary>Runs frames of the same calls; returns whether the last one asked for a bake.</summary>
    static bool Frames(StaticLayerPlan plan, int frames, Func<int, DrawOp[]> opsAt, List<bool> inLayer)
    {
        bool bake = false;
        for (int f = 0; f < frames; f++)
        {
            var ops = opsAt(f);
            // Only the last answer is kept: a bake in an earlier frame goes unreported, and
            // inLayer is left as the last frame filled it.
            bake = plan.Plan(ops, Keys(ops.Length), inLayer);
        }
        return bake;
    }

    [Fact]
    public void CallsThatStayTheSameGoIntoTheLayerOnceAndAreThenReused()
    {
        var plan = new StaticLayerPlan();
        var inLayer = new List<bool>();
        DrawOp[] still = [Op(0, 0, 100, 100), Op(200, 0, 100, 100)];
        // SettleFrames identical frames are one too few; the bake comes with the frame after them.
        Assert.False(Frames(plan, StaticLayerPlan.SettleFrames, _ => still, inLayer)); // not settled yet
        Assert.False(plan.hasLayer);
        Assert.True(plan.Plan(still, Keys(2), inLayer)); // settled: bake
        Assert.Equal([true, true], inLayer);
        for (int f = 0; f < StaticLayerPlan.GrowInterval * 3; f++)
        {
            Assert.False(plan.Plan(still, Keys(2), inLayer)); // nothing changed: never baked again
            Assert.Equal([true, true], inLayer);
        }
    }

    [Fact]
    public void AMovingCallStaysLiveAndSoDoesWhatItLiesUnder()
    {
        var plan = new StaticLayerPlan();
        var inLayer = new List<bool>();
        // 0: background under everything; 1: moving, drawn after it; 2: drawn over the moving one; 3: far away.
        DrawOp[] At(int f) => [Op(0, 0, 1000, 1000), Op(10 + f, 10, 50, 50), Op(30, 30, 50, 50), Op(800, 800, 20, 20)];
        // Call 2 never changes, yet it has to stay live: at f = 0 the mover spans 10 to 60 on both
        // axes and call 2 spans 30 to 80. In the layer it would end up below the mover. The
        // background is drawn before the mover, so it can be held.
        Frames(plan, StaticLayerPlan.SettleFrames + 2, At, inLayer);
        Assert.True(plan.hasLayer);
        Assert.Equal([true, false, false, true], inLayer);
    }

    [Fact]
    public void AChangeToAHeldCallBakesTheLayerAgainWithoutIt()
    {
        var plan = new StaticLayerPlan();
        var inLayer = new List<bool>();
        DrawOp[] before = [Op(0, 0, 100, 100), Op(200, 0, 100, 100)];
        Frames(plan, StaticLayerPlan.SettleFrames + 1, _ => before, inLayer);
        Assert.Equal([true, true], inLayer);
        DrawOp[] faded = [Op(0, 0, 100, 100), Op(200, 0, 100, 100, alpha: 128)];
        // Only the alpha differs, and the bake is asked for in that very frame, because the old
        // pixels still show the call at full strength.
        Assert.True(plan.Plan(faded, Keys(2), inLayer));
        Assert.Equal([true, false], inLayer);
        Assert.Single(plan.layerOps);
    }

    [Fact]
    public void ACallThatAppearsUnderAHeldOneBakesTheLayerAgain()
    {
        var plan = new StaticLayerPlan();
        var inLayer = new List<bool>();
        // Sources[1] is left out so that a call can later slip in between while the two held ones
        // keep their keys.
        var keys = new (object, int)[] { (Sources[0], 0), (Sources[2], 0) };
        DrawOp[] held = [Op(0, 0, 100, 100), Op(50, 50, 100, 100)];
        for (int f = 0; f <= StaticLayerPlan.SettleFrames; f++) plan.Plan(held, keys, inLayer);
        Assert.Equal([true, true], inLayer);
        // A new call between the two, under the second: the layer would draw the second below it.
        DrawOp[] withNew = [held[0], Op(60, 60, 20, 20), held[1]];
        var newKeys = new (object, int)[] { (Sources[0], 0), (Sources[1], 0), (Sources[2], 0) };
        Assert.True(plan.Plan(withNew, newKeys, inLayer));
        // The first call also overlaps the new one but is drawn before it, so it stays in the
        // layer.
        Assert.Equal([true, false, false], inLayer);
    }

    [Fact]
    public void CallsThatSettleLaterAreTakenInAtTheNextLook()
    {
        var plan = new StaticLayerPlan();
        var inLayer = new List<bool>();
        int stopAt = StaticLayerPlan.SettleFrames + 5;
        DrawOp[] At(int f) => [Op(0, 0, 100, 100), Op(300 + Math.Min(f, stopAt), 0, 50, 50)];
        int f = 0;
        // The second box moves one unit a frame until stopAt, which lies beyond this loop, so only
        // the first box is held here.
        for (; f <= StaticLayerPlan.SettleFrames; f++) plan.Plan(At(f), Keys(2), inLayer);
        Assert.Equal([true, false], inLayer);
        bool baked = false;
        // The bake shows in a single frame's answer, so the answers are gathered with |=, which
        // still calls Plan every time. The bound leaves room for the box to settle and then for a
        // full GrowInterval until the next look.
        for (; f < stopAt + StaticLayerPlan.SettleFrames + StaticLayerPlan.GrowInterval + 2; f++) baked |= plan.Plan(At(f), Keys(2), inLayer);
        Assert.True(baked);
        Assert.Equal([true, true], inLayer);
    }

    [Fact]
    public void InvalidateDropsTheLayer()
    {
        var plan = new StaticLayerPlan();
        var inLayer = new List<bool>();
        DrawOp[] still = [Op(0, 0, 100, 100)];
        Frames(plan, StaticLayerPlan.SettleFrames + 1, _ => still, inLayer);
        Assert.True(plan.hasLayer);
        plan.Invalidate();
        Assert.False(plan.hasLayer);
        // One frame is enough here: the call does not have to settle again after Invalidate.
        Assert.True(plan.Plan(still, Keys(1), inLayer)); // the pixels are rebuilt at once
    }
}
