using System.Globalization;
using System.Numerics;

namespace Velkarn.Platform;

/// <summary>Where a desktop window sits and how big it is, in desktop pixels, and whether it is maximised.</summary>
public readonly record struct WindowGeometry(int x, int y, int width, int height, bool maximized)
{
    /// <summary>
    /// The geometry moved and shrunk so the window lies whole on one monitor: the monitor under the window's
    /// centre, else the first one (a monitor unplugged since the size was kept). Never smaller than the minimum,
    /// unless the monitor itself is.
    /// </summary>
    public WindowGeometry ClampTo(IReadOnlyList<RectF> monitors, Vector2 minimum)
    {
        if (monitors.Count == 0) return this;
        var centre = new Vector2(x + width / 2f, y + height / 2f);
        var screen = monitors.FirstOrDefault(m => m.Contains(centre), monitors[0]);
        int w = Fit(width, minimum.X, screen.Width);
        int h = Fit(height, minimum.Y, screen.Height);
        int left = (int)Math.Clamp(x, screen.X, screen.Right - w);
        int top = (int)Math.Clamp(y, screen.Y, screen.Bottom - h);
        return new WindowGeometry(left, top, w, h, maximized);
    }

    static int Fit(int size, float minimum, float available) =>
        (int)Math.Min(Math.Max(size, minimum), Math.Max(1, available));

    /// <summary>"x,y,width,height,maximised" with invariant numbers, as kept in the preferences.</summary>
    public string Format() => string.Create(CultureInfo.InvariantCulture, $"{x},{y},{width},{height},{(maximized ? 1 : 0)}");

    /// <summary>The kept form read back; anything else (an old or damaged entry) is no geometry.</summary>
    public static WindowGeometry? Parse(string? text)
    {
        var parts = (text ?? "").Split(',');
        if (parts.Length != 5) return null;
        var n = new int[5];
        for (int i = 0; i < 5; i++)
            if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out n[i])) return null;
        if (n[2] <= 0 || n[3] <= 0 || n[4] is not (0 or 1)) return null;
        return new WindowGeometry(n[0], n[1], n[2], n[3], n[4] == 1);
    }
}
