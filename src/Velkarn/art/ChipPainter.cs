using System.Numerics;
using Velkarn.Platform;

namespace Velkarn.Art;

/// <summary>Paints a round team chip: shadow, dark rim with edge inlays, face, inner ring, the team's mark and a highlight.</summary>
public static class ChipPainter
{
    public static void Chip(ICanvas c, RectF a, Color team) => Chip(c, a, team, null, false);

    /// <summary>A chip with its team's mark on the face; high contrast adds a black and white edge.</summary>
    public static void Chip(ICanvas c, RectF a, Color team, TeamMark? mark, bool highContrast)
    {
        float r = MathF.Min(a.Width, a.Height) * 0.46f;
        var o = new Vector2(a.X + a.Width / 2, a.Y + a.Height / 2 - r * 0.03f);
        c.FillCircle(o + new Vector2(0, r * 0.07f), r, new Color(0, 0, 0, 0.35f));
        if (highContrast)
        {
            // A white halo outside a black edge separates the chip from any card face or felt behind it.
            c.FillCircle(o, r * 1.06f, new Color(1, 1, 1, 1));
            c.FillCircle(o, r, Palette.InkBlack);
            r *= 0.9f;
        }
        c.FillCircle(o, r, Palette.Darker(team, 0.45f));

        // Edge inlays, as on a casino chip.
        var inlay = Palette.Lighter(team, 0.7f);
        for (int i = 0; i < 8; i++)
        {
            float ang = i * MathF.PI / 4;
            var p = o + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * (r * 0.87f);
            c.FillCircle(p, r * 0.1f, inlay);
        }

        c.FillCircle(o, r * 0.74f, team);
        c.StrokeCircle(o, r * 0.6f, MathF.Max(1f, r * 0.06f), Palette.Lighter(team, 0.35f));
        c.FillCircle(o, r * 0.5f, Palette.Darker(team, 0.08f));
        if (mark is { } m)
        {
            var ink = TeamLook.InkOn(team);
            Color? edge = highContrast ? (ink.r > 0.5f ? Palette.InkBlack : new Color(1, 1, 1, 1)) : null;
            TeamMarkPainter.Mark(c, o, r * (highContrast ? 0.9f : 0.78f), m, ink, edge);
            return;
        }
        c.FillCircle(o + new Vector2(-r * 0.28f, -r * 0.3f), r * 0.22f, new Color(1, 1, 1, 0.38f));
        c.FillCircle(o + new Vector2(-r * 0.34f, -r * 0.36f), r * 0.1f, new Color(1, 1, 1, 0.5f));
    }
}
