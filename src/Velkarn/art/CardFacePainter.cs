/*
 * Draws card faces, special cards and the card back straight onto a canvas, scaled to the
 * rectangle given. Card starts with Blank, adds the rank and small suit at the top, then fills the
 * lower part with either a large suit or a Court medallion, which picks a crown, tiara or jack's
 * face. The other public painters build their own layers, and several use Inset for an even
 * border. No state is kept between calls, and later shapes cover earlier ones, so the order of
 * calls matters.
 */
using System.Numerics;
using Velkarn.Platform;

namespace Velkarn.Art;

/// <summary>Paints the faces of the board and hand cards: pips, court cards, the corner, the wild card and the pass.</summary>
public static class CardFacePainter
{
    public static void Card(ICanvas c, RectF a, string name)
    {
        // The name holds the rank first and the suit second, as in "TC". A name shorter than two
        // characters throws here, and further characters are ignored.
        char rank = name[0], suit = name[1];
        var ink = Shapes.SuitColor(suit);
        float m = MathF.Min(a.Width, a.Height);
        Blank(c, a, Palette.CardFace);

        // Ten is stored as one letter to keep the suit at index 1, and only the printed label
        // becomes two digits.
        string label = rank == 'T' ? "10" : rank.ToString();
        float rankSize = a.Height * 0.34f;
        c.DrawText(label, new Vector2(a.X + a.Width * 0.08f, a.Y + a.Height * 0.04f), rankSize, ink, true);
        Shapes.Suit(c, suit, new Vector2(a.X + a.Width * 0.8f, a.Y + a.Height * 0.2f), m * 0.24f, ink);

        // Placing the centre at 67% of the height keeps the large suit below the rank and small
        // suit above it.
        var centre = new Vector2(a.X + a.Width * 0.5f, a.Y + a.Height * 0.67f);
        // Number cards show one large suit whatever their rank, so only the label tells a 5 from a
        // 6. The ace gets a bigger one, 0.56 of the shorter side against 0.44.
        if (rank is 'J' or 'Q' or 'K')
            Court(c, a, rank, suit, ink);
        else
            Shapes.Suit(c, suit, centre, m * (rank == 'A' ? 0.56f : 0.44f), ink);
    }

    /// <summary>The blank card: a soft shadow, the face and a thin edge.</summary>
    public static void Blank(ICanvas c, RectF a, Color face)
    {
        float r = MathF.Min(a.Width, a.Height) * 0.1f;
        // The floor of one unit keeps the edge visible on small cards: at a shorter side of 30 the
        // share would be only 0.75.
        float edge = MathF.Max(1f, MathF.Min(a.Width, a.Height) * 0.025f);
        c.FillRoundedRect(a, r, face);
        c.StrokeRoundedRect(a, r, edge, Palette.CardEdge);
    }

    static void Court(ICanvas c, RectF a, char rank, char suit, Color ink)
    {
        // A card of 100 by 140 gets a medallion of 68 by 70, so m is 68 and the figure inside
        // scales with that rather than with the card.
        var medal = new RectF(a.X + a.Width * 0.16f, a.Y + a.Height * 0.42f, a.Width * 0.68f, a.Height * 0.5f);
        float m = MathF.Min(medal.Width, medal.Height);
        var tint = Palette.Mix(ink, Palette.CardFace, 0.82f);
        c.FillRoundedRect(medal, m * 0.2f, tint);
        c.StrokeRoundedRect(medal, m * 0.2f, MathF.Max(1f, m * 0.05f), Palette.GoldDark);
        var o = new Vector2(medal.X + medal.Width / 2, medal.Y + medal.Height / 2);

        switch (rank)
        {
            case 'K': Crown(c, o, m * 0.78f, ink); break;
            case 'Q': Tiara(c, o, m * 0.78f, ink); break;
            // Clubs and spades give the two-eyed jack; any other suit gives the one with a patch.
            case 'J': JackFace(c, o, m * 0.8f, ink, twoEyed: suit is 'C' or 'S'); break;
        }
    }

    static void Crown(ICanvas c, Vector2 o, float s, Color ink)
    {
        // Here w is half the crown's width, and baseY is the top of the band, from which the peaks
        // rise.
        float w = s * 0.5f, h = s * 0.34f, baseY = o.Y + h * 0.25f;
        c.FillRect(new RectF(o.X - w, baseY, w * 2, h * 0.55f), Palette.Gold);
        float[] peakX = [o.X - w, o.X, o.X + w];
        float[] peakH = [h * 0.9f, h * 1.15f, h * 0.9f];
        for (int i = 0; i < 3; i++)
        {
            // Clamping cuts the outer peaks at the crown's sides. Their bases run from -w to -0.5w
            // and from 0.5w to w, and the middle one fills the gap, so the three meet without
            // overlapping.
            float x0 = Math.Max(o.X - w, peakX[i] - w * 0.5f), x1 = Math.Min(o.X + w, peakX[i] + w * 0.5f);
            // The extra unit sinks each base into the band, so no seam shows between them.
            Shapes.Triangle(c, new Vector2(x0, baseY + 1), new Vector2(x1, baseY + 1), new Vector2(peakX[i], baseY - peakH[i]), Palette.Gold);
            c.FillCircle(new Vector2(peakX[i], baseY - peakH[i]), s * 0.06f, Palette.GoldLight);
        }
        c.FillCircle(new Vector2(o.X, baseY + h * 0.27f), s * 0.07f, ink);
        c.FillCircle(new Vector2(o.X - w * 0.6f, baseY + h * 0.27f), s * 0.05f, ink);
        c.FillCircle(new Vector2(o.X + w * 0.6f, baseY + h * 0.27f), s * 0.05f, ink);
    }

    static void Tiara(ICanvas c, Vector2 o, float s, Color ink)
    {
        float w = s * 0.48f;
        Shapes.Ellipse(c, new Vector2(o.X, o.Y + s * 0.18f), w, s * 0.16f, Palette.Gold, MathF.PI, MathF.PI * 2);
        for (int i = -2; i <= 2; i++)
        {
            float x = o.X + i * w * 0.42f;
            // Spikes grow towards the middle: the tips stand 0.1 s above the centre at the ends,
            // 0.18 s next to them and 0.26 s in the middle.
            float y = o.Y - s * (0.1f + 0.16f * (2 - Math.Abs(i)) / 2f);
            c.DrawLine(new Vector2(x, o.Y + s * 0.1f), new Vector2(x, y), MathF.Max(1f, s * 0.05f), Palette.GoldDark);
            c.FillCircle(new Vector2(x, y), s * (i == 0 ? 0.1f : 0.07f), i == 0 ? ink : Palette.Gold);
        }
    }

    /// <summary>The jack's cap over its eyes: two eyes for the placing jacks, one eye and a patch for the removing jacks.</summary>
    static void JackFace(ICanvas c, Vector2 o, float s, Color ink, bool twoEyed)
    {
        Shapes.Triangle(c, new Vector2(o.X - s * 0.5f, o.Y - s * 0.06f), new Vector2(o.X + s * 0.5f, o.Y - s * 0.06f), new Vector2(o.X + s * 0.1f, o.Y - s * 0.5f), ink);
        c.DrawLine(new Vector2(o.X + s * 0.1f, o.Y - s * 0.5f), new Vector2(o.X + s * 0.45f, o.Y - s * 0.42f), MathF.Max(1f, s * 0.06f), Palette.GoldDark);
        float eyeY = o.Y + s * 0.16f, eyeR = s * 0.13f, dx = s * 0.22f;
        Eye(c, new Vector2(o.X - dx, eyeY), eyeR);
        if (twoEyed)
            Eye(c, new Vector2(o.X + dx, eyeY), eyeR);
        else
        {
            // The patch is slightly larger than an eye and sits where the second eye would be. The
            // strap ends just beyond it, so the line crosses the patch.
            c.FillCircle(new Vector2(o.X + dx, eyeY), eyeR * 1.05f, Palette.InkBlack);
            c.DrawLine(new Vector2(o.X - s * 0.45f, o.Y - s * 0.02f), new Vector2(o.X + s * 0.45f, eyeY + eyeR * 0.3f), MathF.Max(1f, s * 0.04f), Palette.InkBlack);
        }
    }

    static void Eye(ICanvas c, Vector2 o, float r)
    {
        c.FillCircle(o, r, Color.FromHex("#FFFFFF"));
        c.StrokeCircle(o, r, MathF.Max(1f, r * 0.2f), Palette.InkBlack);
        c.FillCircle(o, r * 0.5f, Palette.InkBlack);
    }

    /// <summary>The corner: a gold free cell that counts for every team.</summary>
    public static void Corner(ICanvas c, RectF a)
    {
        float m = MathF.Min(a.Width, a.Height);
        c.FillRoundedRect(a, m * 0.1f, Palette.GoldDark);
        var inner = Inset(a, m * 0.06f);
        c.FillRoundedRect(inner, m * 0.08f, Palette.Gold);
        // The lighter strip covers the top 45% only, and the outline follows it so that its edges
        // lie under the stroke.
        c.FillRoundedRect(new RectF(inner.X, inner.Y, inner.Width, inner.Height * 0.45f), m * 0.08f, Palette.GoldLight);
        c.StrokeRoundedRect(inner, m * 0.08f, MathF.Max(1f, m * 0.03f), Palette.Lighter(Palette.GoldLight, 0.4f));
        var o = new Vector2(a.X + a.Width / 2, a.Y + a.Height * 0.5f);
        // The darker star goes first, lower and slightly larger, so it shows as a shadow around
        // the light one.
        Shapes.Star(c, o + new Vector2(0, m * 0.03f), m * 0.36f, m * 0.15f, Palette.Darker(Palette.GoldDark, 0.25f));
        Shapes.Star(c, o, m * 0.33f, m * 0.135f, Palette.Lighter(Palette.GoldLight, 0.6f));
    }

    /// <summary>The wild-card booster's card: a jester star on deep purple.</summary>
    public static void WildCard(ICanvas c, RectF a)
    {
        float m = MathF.Min(a.Width, a.Height);
        var purple = Color.FromHex("#5B2A86");
        c.FillRoundedRect(a, m * 0.1f, Palette.CardFace);
        var inner = Inset(a, m * 0.07f);
        c.FillRoundedRect(inner, m * 0.08f, purple);
        c.StrokeRoundedRect(inner, m * 0.08f, MathF.Max(1f, m * 0.03f), Palette.Gold);
        var o = new Vector2(a.X + a.Width / 2, a.Y + a.Height * 0.42f);
        Shapes.Star(c, o, m * 0.3f, m * 0.12f, Palette.Gold);
        Shapes.CentredText(c, "JOKER", new Vector2(o.X, a.Y + a.Height * 0.8f), a.Height * 0.15f, Palette.GoldLight);
    }

    /// <summary>The pass card: a muted face with a curved arrow.</summary>
    public static void Pass(ICanvas c, RectF a)
    {
        float m = MathF.Min(a.Width, a.Height);
        Blank(c, a, Color.FromHex("#E4E1DA"));
        var o = new Vector2(a.X + a.Width / 2, a.Y + a.Height * 0.42f);
        float r = m * 0.24f, t = MathF.Max(1.5f, m * 0.06f);
        var ink = Color.FromHex("#5C5A55");
        // The arc sweeps 1.2 pi, or 216 degrees, over the top from left to right.
        Shapes.Arc(c, o, r, r, MathF.PI * 0.9f, MathF.PI * 2.1f, t, ink);
        // The tip repeats the arc's end angle and radius, so changing either there means changing
        // it here too. With r = 24 it lies about 22.8 right of and 7.4 below the centre.
        var tip = o + new Vector2(MathF.Cos(MathF.PI * 2.1f) * r, MathF.Sin(MathF.PI * 2.1f) * r);
        Shapes.Triangle(c, tip + new Vector2(-m * 0.1f, -m * 0.02f), tip + new Vector2(m * 0.1f, -m * 0.02f), tip + new Vector2(0, m * 0.12f), ink);
        Shapes.CentredText(c, "PASS", new Vector2(o.X, a.Y + a.Height * 0.8f), a.Height * 0.18f, ink);
    }

    /// <summary>The back of a card: wine red with a gold lattice.</summary>
    public static void Back(ICanvas c, RectF a)
    {
        float m = MathF.Min(a.Width, a.Height);
        c.FillRoundedRect(a, m * 0.1f, Palette.CardFace);
        var inner = Inset(a, m * 0.07f);
        var wine = Color.FromHex("#7A1E2C");
        c.FillRoundedRect(inner, m * 0.07f, wine);
        float step = m * 0.16f, t = MathF.Max(1f, m * 0.015f);
        var line = Palette.WithAlpha(Palette.Gold, 0.45f);
        // Starting at minus the height includes the diagonals that enter through the left side;
        // starting at zero would leave the lower left corner without lines of the first direction.
        for (float d = -inner.Height; d < inner.Width; d += step)
        {
            var p1 = Clip(inner, new Vector2(inner.X + d, inner.Y), 1);
            var p2 = Clip(inner, new Vector2(inner.X + d + inner.Height, inner.Y + inner.Height), 1);
            c.DrawLine(p1, p2, t, line);
            // The second family mirrors the first, running from top right to bottom left, hence
            // the slope of -1.
            var q1 = Clip(inner, new Vector2(inner.X + d + inner.Height, inner.Y), -1);
            var q2 = Clip(inner, new Vector2(inner.X + d, inner.Y + inner.Height), -1);
            c.DrawLine(q1, q2, t, line);
        }
        // The frame comes after the lattice so that it covers the line ends.
        c.StrokeRoundedRect(inner, m * 0.07f, MathF.Max(1f, m * 0.03f), Palette.Gold);
        Shapes.Star(c, new Vector2(a.X + a.Width / 2, a.Y + a.Height / 2), m * 0.18f, m * 0.075f, Palette.GoldLight);
    }

    // Moves a point of a 45-degree line back inside the rectangle along that line.
    static Vector2 Clip(RectF r, Vector2 p, int slope)
    {
        // Only left and right are checked, because callers pass points on the top or bottom edge.
        // For a point 50 left of the side, slope 1 moves it to the side and 50 down, slope -1 to
        // the side and 50 up.
        if (p.X < r.X) { p.Y += (r.X - p.X) * slope; p.X = r.X; }
        if (p.X > r.X + r.Width) { p.Y -= (p.X - r.X - r.Width) * slope; p.X = r.X + r.Width; }
        return p;
    }

    /// <summary>
    /// The size shrinks by twice d because both sides move in. Nothing stops a d above half a side
    /// from giving a negative size.
    /// </summary>
    public static RectF Inset(RectF a, float d) => new(a.X + d, a.Y + d, a.Width - 2 * d, a.Height - 2 * d);
}
