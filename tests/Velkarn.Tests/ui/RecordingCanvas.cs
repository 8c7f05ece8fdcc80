/*
 * Stands in for a real canvas by turning each drawing call into recorded data. The drawing methods
 * reduce their shape to a few points and pass them to Note, which counts the call and stores its
 * colour and points. Radii of rounded corners and line thicknesses are not kept.
 */
using System.Numerics;
using Velkarn.Platform;

namespace Velkarn.Tests.Ui;

/// <summary>A canvas that keeps what a painter draws: the colours used and the points touched.</summary>
public sealed class RecordingCanvas : ICanvas
{
    public readonly List<Color> colours = [];
    public readonly List<Vector2> points = [];
    public readonly List<string> texts = [];
    public int calls;

    /// <summary>
    /// Adds one colour per call but a varying number of points, so the two lists do not share
    /// indexes.
    /// </summary>
    void Note(Color c, params Vector2[] ps)
    {
        calls++;
        colours.Add(c);
        points.AddRange(ps);
    }

    public void FillRect(RectF r, Color c) => Note(c, r.Position, r.Position + r.Size);
    public void FillRoundedRect(RectF r, float radius, Color c) => Note(c, r.Position, r.Position + r.Size);
    public void StrokeRoundedRect(RectF r, float radius, float t, Color c) => Note(c, r.Position, r.Position + r.Size);
    /// <summary>
    /// A circle is kept as the corners of its bounding square: centre (50, 50) with radius 10 gives
    /// (40, 40) and (60, 60).
    /// </summary>
    public void FillCircle(Vector2 o, float r, Color c) => Note(c, o - new Vector2(r), o + new Vector2(r));
    public void StrokeCircle(Vector2 o, float r, float t, Color c) => Note(c, o - new Vector2(r), o + new Vector2(r));
    public void FillTriangle(Vector2 a, Vector2 b, Vector2 d, Color c) => Note(c, a, b, d);
    public void FillPolygon(IReadOnlyList<Vector2> ps, Color c) => Note(c, [.. ps]);
    public void DrawLine(Vector2 a, Vector2 b, float t, Color c) => Note(c, a, b);

    public void DrawText(string text, Vector2 p, float size, Color c, bool bold = false)
    {
        texts.Add(text);
        Note(c, p, p + MeasureText(text, size, bold));
    }

    /// <summary>
    /// Width is estimated from length alone, so five characters at size 20 measure 60 by 20; bold
    /// changes nothing.
    /// </summary>
    public Vector2 MeasureText(string text, float size, bool bold = false) => new(text.Length * size * 0.6f, size);
}
