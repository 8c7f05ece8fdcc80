/*
 * Splits a label into measured lines and positions them in a box, taking text widths from the
 * caller's measure delegate. Fit breaks the text at the requested size and, with auto-fit on,
 * again at smaller sizes until Fits accepts it. LineOrigin then places one line of that result
 * from its stored size and widths, without measuring again.
 */
using System.Numerics;

namespace Velkarn.Platform;

/// <summary>Line breaking, auto-fit and alignment of a label, given a way to measure a line.</summary>
internal static class TextLayout
{
    public const float LineSpacing = 1.15f;

    public readonly record struct Laid(string[] lines, float size, float[] widths);

    public static Laid Fit(string text, RectF box, float fontSize, bool wrap, bool autoFit, float minSize, Func<string, float, float> measure)
    {
        float size = Math.Max(1, fontSize);
        var laid = Break(text, box.Width, size, wrap, measure);
        if (!autoFit) return laid;
        // Each pass shrinks by 8% and wraps afresh, since smaller text may need fewer lines. From
        // 20 with minSize 18 the sizes are 20, 18.4, 18; the loop ends there even if the text
        // still overflows.
        while (size > minSize && !Fits(laid, box))
        {
            size = Math.Max(minSize, size * 0.92f);
            laid = Break(text, box.Width, size, wrap, measure);
        }
        return laid;
    }

    /// <summary>Every line inside the box, across and down.</summary>
    public static bool Fits(Laid l, RectF box) =>
        l.lines.Length * l.size * LineSpacing <= box.Height + 0.5f && l.widths.All(w => w <= box.Width + 0.5f);

    public static Laid Break(string text, float maxWidth, float size, bool wrap, Func<string, float, float> measure)
    {
        var lines = new List<string>();
        // An empty paragraph still adds an empty line, so blank lines keep their height.
        foreach (var para in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap || measure(para, size) <= maxWidth)
            {
                lines.Add(para);
                continue;
            }
            var current = "";
            foreach (var word in para.Split(' '))
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                // A word is accepted unmeasured when the line is empty, so one wider than maxWidth
                // stays whole and overflows.
                if (current.Length > 0 && measure(candidate, size) > maxWidth)
                {
                    lines.Add(current);
                    current = word;
                }
                else
                {
                    current = candidate;
                }
            }
            lines.Add(current);
        }
        var arr = lines.ToArray();
        return new Laid(arr, size, arr.Select(l => measure(l, size)).ToArray());
    }

    /// <summary>Top-left of each line inside the box.</summary>
    public static Vector2 LineOrigin(Laid l, int index, RectF box, TextAlign align)
    {
        float lineH = l.size * LineSpacing;
        // The last line has no spacing below it: two lines at size 20 take 2 * 23 - 3 = 43.
        float blockH = l.lines.Length * lineH - (lineH - l.size);
        float y = Vertical(align) switch
        {
            0 => box.Y,
            1 => box.Y + (box.Height - blockH) / 2,
            _ => box.Bottom - blockH,
        };
        float w = l.widths[index];
        float x = Horizontal(align) switch
        {
            0 => box.X,
            1 => box.X + (box.Width - w) / 2,
            _ => box.Right - w,
        };
        return new Vector2(x, y + index * lineH);
    }

    static int Horizontal(TextAlign a) => a switch
    {
        TextAlign.UpperLeft or TextAlign.MiddleLeft or TextAlign.LowerLeft => 0,
        TextAlign.UpperCenter or TextAlign.MiddleCenter or TextAlign.LowerCenter => 1,
        _ => 2,
    };

    static int Vertical(TextAlign a) => a switch
    {
        TextAlign.UpperLeft or TextAlign.UpperCenter or TextAlign.UpperRight => 0,
        TextAlign.MiddleLeft or TextAlign.MiddleCenter or TextAlign.MiddleRight => 1,
        _ => 2,
    };
}
