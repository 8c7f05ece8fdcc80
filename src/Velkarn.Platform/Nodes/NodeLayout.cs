/*
 * Builds a node's scale and rotation matrix about its pivot, and turns a transformed rectangle
 * back into an axis-aligned one.
 */
using System.Numerics;

namespace Velkarn.Platform;

/// <summary>Transform maths shared by layout, hit-testing and the renderers.</summary>
internal static class NodeLayout
{
    public static Matrix3x2 LocalMatrix(Node n, RectF layoutRect)
    {
        var s = n.localScale;
        if (s.X == 1 && s.Y == 1 && n.localRotation == 0) return Matrix3x2.Identity;
        var p = new Vector2(layoutRect.X + n.pivot.X * layoutRect.Width, layoutRect.Y + n.pivot.Y * layoutRect.Height);
        // Row vectors apply these left to right: the pivot goes to the origin and back. At scale 2
        // about (50, 25), corner (0, 0) lands on (-50, -25).
        return Matrix3x2.CreateTranslation(-p)
            * Matrix3x2.CreateScale(s.X, s.Y)
            * Matrix3x2.CreateRotation(n.localRotation * MathF.PI / 180f)
            * Matrix3x2.CreateTranslation(p);
    }

    public static RectF Bounds(RectF r, Matrix3x2 m)
    {
        if (m.IsIdentity) return r;
        var a = Vector2.Transform(new Vector2(r.Left, r.Top), m);
        var b = Vector2.Transform(new Vector2(r.Right, r.Top), m);
        var c = Vector2.Transform(new Vector2(r.Right, r.Bottom), m);
        var d = Vector2.Transform(new Vector2(r.Left, r.Bottom), m);
        // Rotation can make any corner the extreme one, so all four are compared.
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return RectF.FromMinMax(min, max);
    }
}
