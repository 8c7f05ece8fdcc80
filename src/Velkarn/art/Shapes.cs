/*
 * Builds suit symbols, stars, ellipses, arcs and centred text from the circles, rectangles,
 * triangles and lines of a canvas, and keeps no state. Suit picks one of four symbol methods, each
 * of which overlaps simple parts in one colour. Star and Ellipse compute outline points and fill
 * them as a fan of triangles from the centre, while Arc joins the same kind of points with lines.
 * The filled triangles pass through Triangle, which settles their winding. Offsets are fractions
 * of the size around a centre, with y growing downwards.
 */
using System.Numerics;
using Velkarn.Platform;

namespace Velkarn.Art;

/// <summary>Compound shapes built from the canvas primitives (suit symbols, stars, ellipses, arcs).</summary>
public static class Shapes
{
    /// <summary>
    /// Only the capital letters H, D, S and C draw something; another character leaves the canvas
    /// untouched.
    /// </summary>
    public static void Suit(ICanvas c, char suit, Vector2 centre, float size, Color color)
    {
        switch (suit)
        {
            case 'H': Heart(c, centre, size, color); break;
            case 'D': Diamond(c, centre, size, color); break;
            case 'S': Spade(c, centre, size, color); break;
            case 'C': Club(c, centre, size, color); break;
        }
    }

    /// <summary>
    /// Anything but H and D gets black, including characters that Suit does not draw.
    /// </summary>
    public static Color SuitColor(char suit) => suit is 'H' or 'D' ? Palette.InkRed : Palette.InkBlack;

    public static void Heart(ICanvas c, Vector2 o, float s, Color color)
    {
        float r = s * 0.27f;
        // The lobes sit 0.23 s from the middle with a radius of 0.27 s, so they overlap there and
        // reach 0.5 s outwards, making s the full width.
        c.FillCircle(o + new Vector2(-s * 0.23f, -s * 0.14f), r, color);
        c.FillCircle(o + new Vector2(s * 0.23f, -s * 0.14f), r, color);
        Triangle(c, o + new Vector2(-s * 0.49f, -s * 0.06f), o + new Vector2(s * 0.49f, -s * 0.06f), o + new Vector2(0, s * 0.48f), color);
        c.FillRect(new RectF(o.X - s * 0.2f, o.Y - s * 0.2f, s * 0.4f, s * 0.2f), color);
    }

    public static void Diamond(ICanvas c, Vector2 o, float s, Color color)
    {
        var top = o + new Vector2(0, -s * 0.5f);
        var right = o + new Vector2(s * 0.38f, 0);
        var bottom = o + new Vector2(0, s * 0.5f);
        var left = o + new Vector2(-s * 0.38f, 0);
        // The two halves share the vertical line from top to bottom, so no gap opens between them.
        Triangle(c, top, right, bottom, color);
        Triangle(c, top, bottom, left, color);
    }

    public static void Spade(ICanvas c, Vector2 o, float s, Color color)
    {
        float r = s * 0.25f;
        c.FillCircle(o + new Vector2(-s * 0.22f, s * 0.08f), r, color);
        c.FillCircle(o + new Vector2(s * 0.22f, s * 0.08f), r, color);
        Triangle(c, o + new Vector2(-s * 0.46f, s * 0.02f), o + new Vector2(0, -s * 0.5f), o + new Vector2(s * 0.46f, s * 0.02f), color);
        c.FillRect(new RectF(o.X - s * 0.18f, o.Y - s * 0.02f, s * 0.36f, s * 0.14f), color);
        // The stem starts at 0.1 s, above the lower edge of the rectangle at 0.12 s, so it joins
        // the body without a seam.
        Triangle(c, o + new Vector2(0, s * 0.1f), o + new Vector2(s * 0.16f, s * 0.5f), o + new Vector2(-s * 0.16f, s * 0.5f), color);
    }

    public static void Club(ICanvas c, Vector2 o, float s, Color color)
    {
        float r = s * 0.22f;
        c.FillCircle(o + new Vector2(0, -s * 0.25f), r, color);
        c.FillCircle(o + new Vector2(-s * 0.24f, s * 0.08f), r, color);
        c.FillCircle(o + new Vector2(s * 0.24f, s * 0.08f), r, color);
        // The side lobes stop 0.02 s short of the middle line and the top lobe ends at -0.03 s;
        // this disc closes the hole between them.
        c.FillCircle(o + new Vector2(0, s * 0.02f), r * 0.7f, color);
        Triangle(c, o + new Vector2(0, s * 0.0f), o + new Vector2(s * 0.16f, s * 0.5f), o + new Vector2(-s * 0.16f, s * 0.5f), color);
    }

    /// <summary>A five-pointed star drawn as triangles from the centre, so it needs no concave fill.</summary>
    public static void Star(ICanvas c, Vector2 o, float outer, float inner, Color color, int points = 5, float turn = 0)
    {
        var pts = StarPoints(o, outer, inner, points, turn);
        // The remainder joins the last point back to the first, which closes the outline.
        for (int i = 0; i < pts.Length; i++)
            Triangle(c, o, pts[i], pts[(i + 1) % pts.Length], color);
    }

    static Vector2[] StarPoints(Vector2 o, float outer, float inner, int points, float turn)
    {
        var pts = new Vector2[points * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            // Starts straight up and alternates tip and notch. With five points the step is 36
            // degrees: a tip at -90, a notch at -54, the next tip at -18. turn is in radians and
            // rotates clockwise on screen.
            float a = -MathF.PI / 2 + turn + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = o + new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        return pts;
    }

    /// <summary>
    /// Returns segments + 1 points because both ends are included; a full turn repeats its first
    /// point, so callers join neighbours without wrapping round. segments must be at least 1, since
    /// zero would compute 0 / 0 and give NaN.
    /// </summary>
    public static Vector2[] EllipsePoints(Vector2 o, float rx, float ry, float from = 0, float to = MathF.PI * 2, int segments = 40)
    {
        var pts = new Vector2[segments + 1];
        for (int i = 0; i <= segments; i++)
        {
            // This is the angle before stretching by rx and ry, so on a flat ellipse 45 degrees
            // does not lie on the screen's diagonal.
            float a = from + (to - from) * i / segments;
            pts[i] = o + new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry);
        }
        return pts;
    }

    /// <summary>Filled ellipse (or an ellipse slice between two angles), as a fan from the centre.</summary>
    public static void Ellipse(ICanvas c, Vector2 o, float rx, float ry, Color color, float from = 0, float to = MathF.PI * 2)
    {
        var pts = EllipsePoints(o, rx, ry, from, to);
        for (int i = 0; i < pts.Length - 1; i++)
            Triangle(c, o, pts[i], pts[i + 1], color);
    }

    public static void Arc(ICanvas c, Vector2 o, float rx, float ry, float from, float to, float thickness, Color color)
    {
        // The count is fixed at 16 pieces whatever the sweep: about 5.6 degrees each for a
        // quarter, 22.5 for a full turn.
        var pts = EllipsePoints(o, rx, ry, from, to, 16);
        for (int i = 0; i < pts.Length - 1; i++)
            c.DrawLine(pts[i], pts[i + 1], thickness, color);
    }

    /// <summary>Triangles in one winding, whatever order the caller gives the corners in.</summary>
    public static void Triangle(ICanvas c, Vector2 a, Vector2 b, Vector2 d, Color color)
    {
        // Twice the signed area, whose sign tells the winding. Corners (0,0), (1,0), (0,1) give 1,
        // so the last two are swapped; corners on one line give 0 and keep their order.
        float cross = (b.X - a.X) * (d.Y - a.Y) - (b.Y - a.Y) * (d.X - a.X);
        if (cross > 0) c.FillTriangle(a, d, b, color);
        else c.FillTriangle(a, b, d, color);
    }

    public static void CentredText(ICanvas c, string text, Vector2 centre, float size, Color color, bool bold = true)
    {
        // DrawText is given the top-left corner, so half the measured size is taken off the
        // centre.
        var m = c.MeasureText(text, size, bold);
        c.DrawText(text, new Vector2(centre.X - m.X / 2, centre.Y - m.Y / 2), size, color, bold);
    }
}
