using System.Numerics;

namespace Velkarn.Platform;

/// <summary>Drawing primitives an art painter uses; coordinates are in the painted area's pixels.</summary>
public interface ICanvas
{
    void FillRect(RectF rect, Color color);
    void FillRoundedRect(RectF rect, float radius, Color color);
    void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color);
    void FillCircle(Vector2 centre, float radius, Color color);
    void StrokeCircle(Vector2 centre, float radius, float thickness, Color color);
    void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color);
    /// <summary>A convex polygon, as a fan from the first point.</summary>
    void FillPolygon(IReadOnlyList<Vector2> points, Color color);
    void DrawLine(Vector2 from, Vector2 to, float thickness, Color color);
    void DrawText(string text, Vector2 position, float size, Color color, bool bold = false);
    Vector2 MeasureText(string text, float size, bool bold = false);
}
