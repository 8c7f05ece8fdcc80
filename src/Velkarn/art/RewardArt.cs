/*
 * Draws the pictures of the reward panels and maps each one to a string key, so a caller looks up
 * a painter and hands it a canvas and a rectangle. Sizes are fractions of that rectangle, so a
 * picture scales with it. Layers go down back to front, which makes the order of the calls part of
 * the picture. The icons are centred and sized by the shorter side, while the day card and the row
 * fill their whole rectangle.
 */
using System.Numerics;
using Velkarn.Platform;

namespace Velkarn.Art;

/// <summary>Pictures of the reward panels: coins, the collected tick, the ad mark, the notice envelope and the bonus day card.</summary>
public static class RewardArt
{
    public const string Coin = "reward_coin";
    public const string Tick = "reward_tick";
    public const string AdMark = "reward_ad";
    public const string Envelope = "reward_envelope";
    public const string DayCard = "reward_day_card";
    public const string Row = "reward_row";

    /// <summary>
    /// Keys match by exact case. With this form of initialiser a repeated key would silently
    /// replace the earlier painter, so the constants must stay distinct.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, ArtPainter> Painters = new Dictionary<string, ArtPainter>(StringComparer.Ordinal)
    {
        [Coin] = PaintCoin,
        [Tick] = PaintTick,
        [AdMark] = PaintAdMark,
        [Envelope] = PaintEnvelope,
        [DayCard] = PaintDayCard,
        [Row] = PaintRow,
    };

    static Vector2 Centre(RectF a) => new(a.X + a.Width / 2, a.Y + a.Height / 2);

    static void PaintCoin(ICanvas c, RectF a)
    {
        float s = MathF.Min(a.Width, a.Height);
        var o = Centre(a);
        // The same disc 3% lower goes first, so the gold one leaves only a dark crescent at the
        // bottom, like a thick edge.
        c.FillCircle(o + new Vector2(0, s * 0.03f), s * 0.46f, Palette.GoldDark);
        c.FillCircle(o, s * 0.46f, Palette.Gold);
        // The floor of 1.5 keeps the ring visible on small coins; the proportional width takes
        // over above s = 30.
        c.StrokeCircle(o, s * 0.36f, MathF.Max(1.5f, s * 0.05f), Palette.GoldDark);
        Shapes.Star(c, o, s * 0.22f, s * 0.1f, Palette.GoldLight);
    }

    static void PaintTick(ICanvas c, RectF a)
    {
        float s = MathF.Min(a.Width, a.Height);
        var o = Centre(a);
        c.FillCircle(o, s * 0.48f, Color.FromHex("#1F7A3C"));
        c.StrokeCircle(o, s * 0.44f, MathF.Max(1.5f, s * 0.05f), Palette.GoldLight);
        float t = MathF.Max(3f, s * 0.11f);
        // y grows downwards: the stroke starts at the left, dips to p1 and rises to p2 at the
        // upper right.
        var p0 = o + new Vector2(-s * 0.22f, s * 0.02f);
        var p1 = o + new Vector2(-s * 0.06f, s * 0.18f);
        var p2 = o + new Vector2(s * 0.24f, -s * 0.16f);
        c.DrawLine(p0, p1, t, Palette.TextLight);
        c.DrawLine(p1, p2, t, Palette.TextLight);
        // A disc as wide as the strokes rounds the corner where the two lines meet.
        c.FillCircle(p1, t / 2, Palette.TextLight);
    }

    static void PaintAdMark(ICanvas c, RectF a)
    {
        float s = MathF.Min(a.Width, a.Height);
        var o = Centre(a);
        c.FillRoundedRect(new RectF(o.X - s * 0.46f, o.Y - s * 0.34f, s * 0.92f, s * 0.68f), s * 0.12f, Palette.TextLight);
        // Each side is 0.08 s further in than the light plate, which leaves an even border.
        c.FillRoundedRect(new RectF(o.X - s * 0.38f, o.Y - s * 0.26f, s * 0.76f, s * 0.52f), s * 0.08f, Color.FromHex("#2F6FD6"));
        Shapes.Triangle(c, o + new Vector2(-s * 0.1f, -s * 0.16f), o + new Vector2(s * 0.18f, 0), o + new Vector2(-s * 0.1f, s * 0.16f), Palette.TextLight);
    }

    static void PaintEnvelope(ICanvas c, RectF a)
    {
        float s = MathF.Min(a.Width, a.Height);
        var o = Centre(a);
        var body = new RectF(o.X - s * 0.44f, o.Y - s * 0.3f, s * 0.88f, s * 0.6f);
        c.FillRoundedRect(body, s * 0.06f, Palette.Parchment);
        c.StrokeRoundedRect(body, s * 0.06f, MathF.Max(1.5f, s * 0.04f), Palette.WoodLight);
        float t = MathF.Max(1.5f, s * 0.05f);
        // The flap lines start one stroke width inside the body, so their ends do not poke past
        // the outline. Both end just below the centre, where the seal drawn last hides the join.
        c.DrawLine(new Vector2(body.X + t, body.Y + t), new Vector2(o.X, o.Y + s * 0.04f), t, Palette.WoodLight);
        c.DrawLine(new Vector2(body.X + body.Width - t, body.Y + t), new Vector2(o.X, o.Y + s * 0.04f), t, Palette.WoodLight);
        c.FillCircle(new Vector2(o.X, o.Y + s * 0.04f), s * 0.08f, Palette.InkRed);
    }

    /// <summary>A bonus day: a parchment card with a gold rim and a darker band for the day's name.</summary>
    static void PaintDayCard(ICanvas c, RectF a)
    {
        float m = MathF.Min(a.Width, a.Height);
        float r = m * 0.12f;
        c.FillRoundedRect(a, r, Palette.GoldDark);
        var face = CardFacePainter.Inset(a, MathF.Max(2f, m * 0.03f));
        c.FillRoundedRect(face, r * 0.85f, Palette.Parchment);
        // The band is rounded to follow the card's top corners; the plain rectangle over its lower
        // half then gives it a straight bottom edge. On a face 200 high the band covers 0 to 40
        // and the rectangle 20 to 40.
        c.FillRoundedRect(new RectF(face.X, face.Y, face.Width, face.Height * 0.2f), r * 0.85f, Palette.Wood);
        c.FillRect(new RectF(face.X, face.Y + face.Height * 0.1f, face.Width, face.Height * 0.1f), Palette.Wood);
    }

    /// <summary>A list row: a soft wooden bar with a thin gold edge.</summary>
    static void PaintRow(ICanvas c, RectF a)
    {
        // The radius stops growing at 26, reached at a height of about 87, so tall rows do not
        // turn into pills.
        float r = MathF.Min(a.Height * 0.3f, 26f);
        c.FillRoundedRect(a, r, Palette.WithAlpha(Palette.WoodDark, 0.92f));
        c.StrokeRoundedRect(a, r, MathF.Max(1.5f, a.Height * 0.02f), Palette.WithAlpha(Palette.Gold, 0.7f));
    }
}
