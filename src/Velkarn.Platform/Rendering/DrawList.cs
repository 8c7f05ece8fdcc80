using System.Numerics;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Velkarn.Platform;

/// <summary>
/// The frame's draw calls in tree order, regrouped by texture where that cannot change the picture: a call
/// moves back to join the last call on its texture only past calls it does not overlap. Every texture change
/// costs a GPU batch, and a board of cards with labels would otherwise switch texture on every cell.
/// </summary>
internal sealed class DrawList
{
    const int LookBack = 160;

    readonly List<DrawOp> _ops = new(1024);

    public int count => _ops.Count;

    internal IReadOnlyList<DrawOp> ops => _ops;

    /// <summary>GPU batches the last Execute needed (texture changes + 1).</summary>
    public int batches { get; private set; }

    public void Clear() => _ops.Clear();

    public void Add(DrawOp op)
    {
        op.bounds = BoundsOf(op);
        int at = _ops.Count;
        for (int i = _ops.Count - 1, seen = 0; i >= 0 && seen < LookBack; i--, seen++)
        {
            var other = _ops[i];
            // A call never moves into or out of a clipped run: the clip is set between runs.
            if (other.clip != op.clip) break;
            if (other.texture == op.texture)
            {
                at = i + 1;
                break;
            }
            if (Overlaps(other.bounds, op.bounds)) break;
        }
        if (at == _ops.Count) _ops.Add(op);
        else _ops.Insert(at, op);
    }

    /// <summary>Reference-space bounds of a call after its transform, widened for anti-aliased edges.</summary>
    internal static RectF BoundsOf(in DrawOp op) => Expand(NodeLayout.Bounds(LocalBounds(op), op.matrix));

    static RectF LocalBounds(in DrawOp op) => op.kind switch
    {
        DrawOpKind.RoundedLines => op.rect.Inset(-op.thickness),
        // Glyph quads reach past the line box: descenders and accents go beyond the font size, and each quad
        // carries the atlas padding, which filtering bleeds into.
        DrawOpKind.Text => new RectF(op.rect.X - op.size * 0.25f, op.rect.Y - op.size * 0.4f, op.rect.Width + op.size * 0.5f, op.rect.Height + op.size * 0.8f),
        _ => op.rect,
    };

    // Anti-aliased edges reach a little past the geometry.
    static RectF Expand(RectF r) => r.Inset(-1.5f);

    static bool Overlaps(RectF a, RectF b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    /// <summary>
    /// Draws the calls. <paramref name="rowsTopDown"/> says the target is drawn upside down (first row at the
    /// top of the picture), which the scissor rectangle must follow.
    /// </summary>
    public void Execute(CanvasFit fit, bool rowsTopDown = false)
    {
        uint last = uint.MaxValue;
        int batchCount = 0;
        RectF? clip = null;
        bool blendOff = false;
        foreach (var op in _ops)
        {
            if (op.opaque != blendOff)
            {
                // Blending is GL state, not part of a vertex: flush what was queued under the old state.
                Rlgl.DrawRenderBatchActive();
                if (op.opaque) Rlgl.DisableColorBlend();
                else Rlgl.EnableColorBlend();
                blendOff = op.opaque;
                last = uint.MaxValue;
            }
            if (op.clip != clip)
            {
                if (clip != null) RL.EndScissorMode();
                clip = op.clip;
                if (clip is RectF c)
                {
                    // Scissor works in window pixels, outside the matrix stack.
                    var min = fit.ReferenceToScreen(c.Position);
                    var max = fit.ReferenceToScreen(new Vector2(c.Right, c.Bottom));
                    int x = (int)MathF.Floor(min.X), y = (int)MathF.Floor(min.Y), w = (int)MathF.Ceiling(max.X - min.X), h = (int)MathF.Ceiling(max.Y - min.Y);
                    if (rowsTopDown)
                    {
                        Rlgl.DrawRenderBatchActive();
                        Rlgl.EnableScissorTest();
                        Rlgl.Scissor(x, y, w, h);
                    }
                    else RL.BeginScissorMode(x, y, w, h);
                }
                last = uint.MaxValue;
            }
            if (op.texture != last)
            {
                batchCount++;
                last = op.texture;
            }
            bool transformed = !op.matrix.IsIdentity;
            if (transformed)
            {
                Rlgl.PushMatrix();
                var m = op.matrix;
                // rlgl takes the column-major form of our row-vector matrix.
                Rlgl.MultMatrixf(Matrix4x4.Transpose(new Matrix4x4(m.M11, m.M12, 0, 0, m.M21, m.M22, 0, 0, 0, 0, 1, 0, m.M31, m.M32, 0, 1)));
            }
            Draw(op);
            if (transformed) Rlgl.PopMatrix();
        }
        if (blendOff)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        if (clip != null) RL.EndScissorMode();
        batches = batchCount;
    }

    static void Draw(in DrawOp op)
    {
        switch (op.kind)
        {
            case DrawOpKind.Rect:
                RL.DrawRectangleRec(op.rect.ToRaylib(), op.color);
                break;
            case DrawOpKind.RoundedRect:
                RL.DrawRectangleRounded(op.rect.ToRaylib(), op.roundness, op.segments, op.color);
                break;
            case DrawOpKind.RoundedLines:
                RL.DrawRectangleRoundedLinesEx(op.rect.ToRaylib(), op.roundness, op.segments, op.thickness, op.color);
                break;
            case DrawOpKind.Sector:
                RL.DrawCircleSector(op.rect.Center, Math.Min(op.rect.Width, op.rect.Height) / 2, op.angleFrom, op.angleTo, op.segments, op.color);
                break;
            case DrawOpKind.Texture:
                RL.DrawTexturePro(op.image, op.source, op.rect.ToRaylib(), Vector2.Zero, 0, op.color);
                break;
            case DrawOpKind.Text:
                RL.DrawTextEx(op.font, op.text!, op.rect.Position, op.size, 0, op.color);
                break;
        }
    }
}
