/*
 * Art painters' shapes and text are drawn here with Raylib calls that take effect in call order,
 * so later shapes cover earlier ones. Sizes and colours pass through RaylibConvert, and polygons
 * are broken into triangles. Text shares the renderer's FontOwner, so a glyph first met here is
 * loaded before a later frame, when the art is cleared and painted again.
 */
using System.Numerics;
using RL = Raylib_cs.Raylib;

namespace Velkarn.Platform;

/// <summary>ICanvas over Raylib's immediate drawing, used while painting art into a render texture.</summary>
internal sealed class RaylibCanvas : ICanvas
{
    readonly FontOwner _fonts;

    public RaylibCanvas(FontOwner fonts) => _fonts = fonts;

    public void FillRect(RectF rect, Color color) => RL.DrawRectangleRec(rect.ToRaylib(), color.ToRaylib());

    public void FillRoundedRect(RectF rect, float radius, Color color)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        float roundness = RaylibConvert.Roundness(rect, radius);
        if (roundness <= 0) FillRect(rect, color);
        else RL.DrawRectangleRounded(rect.ToRaylib(), roundness, RaylibConvert.Segments(radius), color.ToRaylib());
    }

    public void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || thickness <= 0) return;
        // Raylib strokes outside the rectangle; inset by the thickness so the line stays inside the area.
        var inner = rect.Inset(thickness);
        // A border too thick to leave an interior becomes a solid fill.
        if (inner.Width <= 0 || inner.Height <= 0)
        {
            FillRoundedRect(rect, radius, color);
            return;
        }
        // The stroke grows outward from the inset edge, so radius 12 with thickness 4 uses 8 here
        // and ends at 12 outside.
        float r = Math.Max(0, radius - thickness);
        RL.DrawRectangleRoundedLinesEx(inner.ToRaylib(), RaylibConvert.Roundness(inner, r), RaylibConvert.Segments(radius), thickness, color.ToRaylib());
    }

    public void FillCircle(Vector2 centre, float radius, Color color)
    {
        if (radius > 0) RL.DrawCircleV(centre, radius, color.ToRaylib());
    }

    public void StrokeCircle(Vector2 centre, float radius, float thickness, Color color)
    {
        if (radius <= 0 || thickness <= 0) return;
        // The ring straddles the radius: 10 with thickness 4 spans 8 to 12, reaching outside the
        // circle.
        float inner = Math.Max(0, radius - thickness / 2);
        RL.DrawRing(centre, inner, radius + thickness / 2, 0, 360, Math.Clamp((int)radius, 24, 96), color.ToRaylib());
    }

    /// <summary>Raylib culls one winding; the corners are put in the order it draws.</summary>
    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        // With y down, (0,0), (1,0), (0,1) gives cross 1, so b and c swap; zero means no area.
        if (cross > 0) (b, c) = (c, b);
        RL.DrawTriangle(a, b, c, color.ToRaylib());
    }

    public void FillPolygon(IReadOnlyList<Vector2> points, Color color)
    {
        // Fewer than three points draw nothing.
        for (int i = 1; i + 1 < points.Count; i++) FillTriangle(points[0], points[i], points[i + 1], color);
    }

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => RL.DrawLineEx(from, to, thickness, color.ToRaylib());

    public void DrawText(string text, Vector2 position, float size, Color color, bool bold = false)
    {
        _fonts.Want(text);
        RL.DrawTextEx(_fonts.For(bold), text, position, size, 0, color.ToRaylib());
    }

    /// <summary>
    /// Same font, size and zero spacing as DrawText, so measured widths match; unlike it, this
    /// requests no missing glyphs.
    /// </summary>
    public Vector2 MeasureText(string text, float size, bool bold = false) => RL.MeasureTextEx(_fonts.For(bold), text, size, 0);
}
