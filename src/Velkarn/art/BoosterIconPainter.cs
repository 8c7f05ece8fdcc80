/*
 * Draws a booster icon from an index and a rectangle. Icon reduces the rectangle to its centre and
 * shorter side, then hands both to one of three drawing methods. Each of these first calls Badge
 * for the coloured disc and layers its own picture on top, so call order is the stacking order.
 * Offsets are fractions of that side, with y growing downwards, and the class keeps no state.
 */
using System.Numerics;
using Velkarn.Platform;

namespace Velkarn.Art;

/// <summary>Paints the three booster icons: joker (wild card), hint (bulb) and sequence hint (five chips in a row).</summary>
public static class BoosterIconPainter
{
    public static void Icon(ICanvas c, RectF a, int index)
    {
        float s = MathF.Min(a.Width, a.Height);
        var o = new Vector2(a.X + a.Width / 2, a.Y + a.Height / 2);
        switch (index)
        {
            case 0: Joker(c, o, s); break;
            case 1: Hint(c, o, s); break;
            // Any index other than 0 or 1, negative ones included, lands here instead of failing.
            default: SequenceHint(c, o, s); break;
        }
    }

    static void Badge(ICanvas c, Vector2 o, float s, Color color)
    {
        // The shadow is shifted by 0.02 s, so its lowest point is 0.49 s below the centre and
        // stays inside the square.
        float r = s * 0.47f;
        c.FillCircle(o + new Vector2(0, s * 0.02f), r, new Color(0, 0, 0, 0.3f));
        c.FillCircle(o, r, Palette.GoldDark);
        c.FillCircle(o, r * 0.9f, color);
        c.FillCircle(o + new Vector2(0, -r * 0.35f), r * 0.55f, Palette.WithAlpha(Palette.Lighter(color, 0.5f), 0.25f));
    }

    static void Joker(ICanvas c, Vector2 o, float s)
    {
        Badge(c, o, s, Color.FromHex("#5B2A86"));
        var card = new RectF(o.X - s * 0.2f, o.Y - s * 0.28f, s * 0.4f, s * 0.56f);
        c.FillRoundedRect(card, s * 0.05f, Palette.CardFace);
        c.StrokeRoundedRect(card, s * 0.05f, MathF.Max(1f, s * 0.02f), Palette.GoldDark);
        Shapes.Star(c, new Vector2(o.X, o.Y - s * 0.04f), s * 0.15f, s * 0.06f, Color.FromHex("#5B2A86"));
        Shapes.CentredText(c, "J", new Vector2(o.X, o.Y + s * 0.17f), s * 0.14f, Palette.InkRed);
    }

    static void Hint(ICanvas c, Vector2 o, float s)
    {
        Badge(c, o, s, Color.FromHex("#2E6E9E"));
        var glow = Color.FromHex("#FFE27A");
        var bulb = new Vector2(o.X, o.Y - s * 0.07f);
        for (int i = 0; i < 8; i++)
        {
            // At i = 2 the angle is a quarter turn, which points straight down because y grows
            // downwards.
            if (i is 2) continue; // no ray through the base
            float ang = i * MathF.PI / 4;
            var d = new Vector2(MathF.Cos(ang), MathF.Sin(ang));
            c.DrawLine(bulb + d * (s * 0.22f), bulb + d * (s * 0.3f), MathF.Max(1f, s * 0.035f), glow);
        }
        c.FillCircle(bulb, s * 0.17f, glow);
        c.FillCircle(bulb + new Vector2(-s * 0.05f, -s * 0.05f), s * 0.06f, new Color(1, 1, 1, 0.7f));
        var baseCol = Color.FromHex("#B9C0C8");
        c.FillRect(new RectF(o.X - s * 0.08f, o.Y + s * 0.08f, s * 0.16f, s * 0.06f), baseCol);
        c.FillRect(new RectF(o.X - s * 0.07f, o.Y + s * 0.15f, s * 0.14f, s * 0.05f), Palette.Darker(baseCol, 0.2f));
        c.FillRect(new RectF(o.X - s * 0.05f, o.Y + s * 0.21f, s * 0.1f, s * 0.04f), baseCol);
    }

    static void SequenceHint(ICanvas c, Vector2 o, float s)
    {
        Badge(c, o, s, Color.FromHex("#1F7A4A"));
        float step = s * 0.14f;
        for (int i = -2; i <= 2; i++)
        {
            // With s = 100 the step is 14, so the centres run from (-28, 15.4) to (28, -15.4),
            // rising to the right.
            var p = o + new Vector2(i * step, -i * step * 0.55f);
            c.FillCircle(p, s * 0.075f, Palette.Darker(Palette.Team[3], 0.4f));
            c.FillCircle(p, s * 0.058f, Palette.Team[3]);
        }
        // Reaching 2.4 steps instead of 2 ends the line inside the outer chips, past their
        // centres.
        c.DrawLine(o + new Vector2(-2.4f * step, 2.4f * step * 0.55f), o + new Vector2(2.4f * step, -2.4f * step * 0.55f), MathF.Max(1f, s * 0.025f), new Color(1, 1, 1, 0.85f));
        var lens = o + new Vector2(s * 0.14f, s * 0.16f);
        c.StrokeCircle(lens, s * 0.11f, MathF.Max(1.5f, s * 0.035f), Palette.TextLight);
        // The handle starts about 0.113 s diagonally from the lens centre, right at the 0.11 s
        // rim.
        c.DrawLine(lens + new Vector2(s * 0.08f, s * 0.08f), lens + new Vector2(s * 0.18f, s * 0.18f), MathF.Max(2f, s * 0.05f), Palette.TextLight);
    }
}
