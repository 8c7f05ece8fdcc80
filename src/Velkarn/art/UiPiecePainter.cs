/*
 * Draws each interface piece from code as a stack of flat shapes on the canvas and rectangle the
 * caller passes in. Later shapes cover earlier ones, so the order of calls inside a method is part
 * of the picture: shadow or rim first, then body, then highlights. Sizes are largely fractions of
 * the rectangle, often of its shorter side, with minimum widths that keep thin lines visible on
 * small pieces. The methods keep no state and can be called in any order; colours come mainly from
 * Palette, and Shapes, ChipPainter and CardFacePainter.Inset supply the shared geometry.
 */
using System.Numerics;
using Velkarn.Platform;

namespace Velkarn.Art;

/// <summary>Paints the table and the interface pieces: felt, panels, board frame, buttons, toast pill, badges, logo.</summary>
public static class UiPiecePainter
{
    /// <summary>Felt cloth: dark edges, a lighter pool of light in the middle and a faint weave.</summary>
    public static void Felt(ICanvas c, RectF a)
    {
        c.FillRect(a, Palette.FeltDark);
        var o = new Vector2(a.X + a.Width / 2, a.Y + a.Height / 2);
        const int rings = 14;
        // Rings run from largest to smallest, since a bigger one painted later would cover the
        // pool of light. k falls from 1 to about 0.30, so the innermost ellipse is about 30% of
        // the felt's size and its colour is about 70% of the way to FeltLight. The partial alpha
        // softens the edges between rings.
        for (int i = 0; i < rings; i++)
        {
            float k = 1f - 0.75f * i / rings;
            var col = Palette.Mix(Palette.FeltDark, Palette.FeltLight, 1f - k);
            Shapes.Ellipse(c, o, a.Width * 0.5f * k, a.Height * 0.5f * k, Palette.WithAlpha(col, 0.55f));
        }
        var weave = new Color(0, 0, 0, 0.05f);
        // Lines lie two steps apart: a height of 1080 gives a step of 6 and a line every 12 units.
        // The floor of 4 keeps the weave from closing up on small areas.
        float step = MathF.Max(4f, a.Height / 180f);
        for (float y = a.Y; y < a.Y + a.Height; y += step * 2)
            c.DrawLine(new Vector2(a.X, y), new Vector2(a.X + a.Width, y), 1f, weave);
    }

    /// <summary>The one close control: a red disc with a gold rim and a white cross drawn as two strokes.</summary>
    public static void CloseButton(ICanvas c, RectF a)
    {
        float s = MathF.Min(a.Width, a.Height);
        var o = new Vector2(a.X + a.Width / 2, a.Y + a.Height / 2);
        // The shadow sits 0.03 lower than the disc; with the radius of 0.46 it reaches 0.49 of the
        // side, still inside the square.
        c.FillCircle(o + new Vector2(0, s * 0.03f), s * 0.46f, new Color(0, 0, 0, 0.3f));
        c.FillCircle(o, s * 0.46f, Palette.InkRed);
        c.StrokeCircle(o, s * 0.46f, MathF.Max(1.5f, s * 0.05f), Palette.GoldLight);
        float w = MathF.Max(2f, s * 0.1f);
        c.DrawLine(o + new Vector2(-s * 0.17f, -s * 0.17f), o + new Vector2(s * 0.17f, s * 0.17f), w, Palette.TextLight);
        c.DrawLine(o + new Vector2(s * 0.17f, -s * 0.17f), o + new Vector2(-s * 0.17f, s * 0.17f), w, Palette.TextLight);
    }

    /// <summary>A padlock on a dark disc: a day or a thing not open yet.</summary>
    public static void Padlock(ICanvas c, RectF a)
    {
        float s = MathF.Min(a.Width, a.Height);
        var o = new Vector2(a.X + a.Width / 2, a.Y + a.Height / 2);
        c.FillCircle(o, s * 0.48f, new Color(0.08f, 0.08f, 0.1f, 0.85f));
        c.StrokeCircle(o, s * 0.48f, MathF.Max(1.5f, s * 0.04f), Palette.GoldDark);
        // Shackle: a ring whose lower half the body hides.
        c.StrokeCircle(o + new Vector2(0, -s * 0.07f), s * 0.15f, MathF.Max(2f, s * 0.07f), Palette.Parchment);
        // The body must follow the shackle: its top edge is just below the ring's centre, so it
        // covers the lower part and leaves an arch.
        var body = new RectF(o.X - s * 0.24f, o.Y - s * 0.04f, s * 0.48f, s * 0.32f);
        c.FillRoundedRect(body, s * 0.06f, Palette.GoldLight);
        c.FillCircle(new Vector2(o.X, body.Y + body.Height * 0.42f), s * 0.05f, Palette.WoodDark);
        c.FillRect(new RectF(o.X - s * 0.018f, body.Y + body.Height * 0.42f, s * 0.036f, body.Height * 0.35f), Palette.WoodDark);
    }

    /// <summary>Dialog panel: gold rim, wooden frame and a parchment field for the text.</summary>
    public static void Panel(ICanvas c, RectF a)
    {
        float m = MathF.Min(a.Width, a.Height);
        // Corners grow with the panel until its shorter side reaches 450, then stay at 36.
        float r = MathF.Min(36f, m * 0.08f);
        c.FillRoundedRect(Offset(a, 0, m * 0.02f), r, new Color(0, 0, 0, 0.35f));
        c.FillRoundedRect(a, r, Palette.GoldDark);
        var wood = CardFacePainter.Inset(a, MathF.Max(2f, m * 0.012f));
        c.FillRoundedRect(wood, r * 0.9f, Palette.Wood);
        c.FillRoundedRect(new RectF(wood.X, wood.Y, wood.Width, wood.Height * 0.5f), r * 0.9f, Palette.WoodLight);
        // This half-tone band covers the lower part of the light half, including its rounded
        // bottom corners, so the wood darkens in two straight steps.
        c.FillRect(new RectF(wood.X, wood.Y + wood.Height * 0.3f, wood.Width, wood.Height * 0.2f), Palette.Mix(Palette.Wood, Palette.WoodLight, 0.5f));
        // With a shorter side of 400 the gold rim is 4.8 wide and the field starts at 20, leaving
        // 15.2 of wood between them.
        var field = CardFacePainter.Inset(a, MathF.Max(8f, m * 0.05f));
        c.FillRoundedRect(field, r * 0.6f, Palette.Parchment);
        c.StrokeRoundedRect(field, r * 0.6f, MathF.Max(1.5f, m * 0.008f), Palette.Gold);
    }

    /// <summary>Dark translucent panel for side boxes and the hand tray.</summary>
    public static void PanelDark(ICanvas c, RectF a)
    {
        float m = MathF.Min(a.Width, a.Height);
        float r = MathF.Min(28f, m * 0.15f);
        c.FillRoundedRect(a, r, new Color(0.05f, 0.09f, 0.07f, 0.72f));
        c.StrokeRoundedRect(a, r, MathF.Max(1.5f, m * 0.015f), Palette.WithAlpha(Palette.Gold, 0.8f));
    }

    /// <summary>Wooden board frame with a gold inner line.</summary>
    public static void BoardFrame(ICanvas c, RectF a)
    {
        float m = MathF.Min(a.Width, a.Height);
        float r = m * 0.03f;
        c.FillRoundedRect(Offset(a, 0, m * 0.012f), r, new Color(0, 0, 0, 0.45f));
        c.FillRoundedRect(a, r, Palette.WoodDark);
        var mid = CardFacePainter.Inset(a, m * 0.006f);
        c.FillRoundedRect(mid, r, Palette.Wood);
        var inner = CardFacePainter.Inset(a, m * 0.022f);
        c.FillRoundedRect(inner, r * 0.6f, Palette.Darker(Palette.FeltDark, 0.3f));
        // Drawn last at inset 0.016, between the wood's edge at 0.006 and the field's at 0.022, so
        // the line lies on the wood. Keep the three insets in that order.
        c.StrokeRoundedRect(CardFacePainter.Inset(a, m * 0.016f), r * 0.7f, MathF.Max(1.5f, m * 0.003f), Palette.Gold);
    }

    /// <summary>A gold outline drawn around a completed run of five cells.</summary>
    public static void SequenceFrame(ICanvas c, RectF a)
    {
        float m = MathF.Min(a.Width, a.Height);
        // Thickness follows the shorter side, so lengthening the frame does not make its line
        // heavier.
        float t = MathF.Max(3f, m * 0.08f);
        c.StrokeRoundedRect(a, m * 0.25f, t * 1.6f, Palette.WithAlpha(Palette.GoldLight, 0.35f));
        c.StrokeRoundedRect(CardFacePainter.Inset(a, t * 0.3f), m * 0.22f, t, Palette.Gold);
    }

    /// <summary>
    /// A raised button in the given face colour. The darker base fills the whole rectangle and the
    /// face stops short of the bottom, so the strip left showing reads as the button's thickness.
    /// At height 60 that lip is 4.8 and the face 55.2 high.
    /// </summary>
    public static void Button(ICanvas c, RectF a, Color face)
    {
        float r = MathF.Min(a.Height * 0.3f, 24f);
        float lip = MathF.Max(2f, a.Height * 0.08f);
        c.FillRoundedRect(a, r, Palette.Darker(face, 0.5f));
        var top = new RectF(a.X, a.Y, a.Width, a.Height - lip);
        c.FillRoundedRect(top, r, face);
        c.FillRoundedRect(CardFacePainter.Inset(new RectF(top.X, top.Y, top.Width, top.Height * 0.55f), MathF.Max(1f, a.Height * 0.05f)), r * 0.8f, Palette.WithAlpha(Palette.Lighter(face, 0.5f), 0.45f));
        c.StrokeRoundedRect(top, r, MathF.Max(1f, a.Height * 0.03f), Palette.WithAlpha(Palette.Lighter(face, 0.6f), 0.7f));
    }

    /// <summary>
    /// A corner radius of half the height turns the ends into half circles, which needs a rectangle
    /// at least as wide as it is high.
    /// </summary>
    public static void Toast(ICanvas c, RectF a)
    {
        float r = a.Height / 2;
        c.FillRoundedRect(a, r, new Color(0.08f, 0.06f, 0.05f, 0.86f));
        c.StrokeRoundedRect(a, r, 2f, Palette.WithAlpha(Palette.Gold, 0.9f));
    }

    /// <summary>
    /// Only the backing discs are painted, not a number. The red disc is smaller than the gold one,
    /// which leaves a rim of 0.08 of the side.
    /// </summary>
    public static void CountBadge(ICanvas c, RectF a)
    {
        float s = MathF.Min(a.Width, a.Height);
        var o = new Vector2(a.X + a.Width / 2, a.Y + a.Height / 2);
        c.FillCircle(o, s * 0.48f, Palette.GoldDark);
        c.FillCircle(o, s * 0.4f, Palette.InkRed);
    }

    /// <summary>The word mark: four team chips fanned behind the name.</summary>
    public static void Logo(ICanvas c, RectF a)
    {
        // Limiting the height by the width keeps the chip row inside: it spans 2.06 h, and the
        // width is at least 2.2 h. A 440 by 300 area gives h = 200, centred vertically.
        float h = MathF.Min(a.Height, a.Width / 2.2f);
        var o = new Vector2(a.X + a.Width / 2, a.Y + a.Height / 2);
        a = new RectF(a.X, o.Y - h / 2, a.Width, h);
        for (int i = 0; i < 4; i++)
        {
            // Centres fall at -0.75, -0.25, 0.25 and 0.75 h; chips 0.56 h wide therefore overlap
            // by 0.06 h, each over the one to its left.
            float x = o.X + (i - 1.5f) * h * 0.5f;
            ChipPainter.Chip(c, new RectF(x - h * 0.28f, a.Y + h * 0.02f, h * 0.56f, h * 0.56f), Palette.Team[i]);
        }
        Shapes.CentredText(c, "VELKARN", new Vector2(o.X, a.Y + h * 0.74f) + new Vector2(0, h * 0.025f), h * 0.34f, new Color(0, 0, 0, 0.5f));
        Shapes.CentredText(c, "VELKARN", new Vector2(o.X, a.Y + h * 0.74f), h * 0.34f, Palette.GoldLight);
    }

    /// <summary>
    /// Moves a rectangle without resizing it; the panel and board frame use it for their drop
    /// shadows.
    /// </summary>
    static RectF Offset(RectF a, float dx, float dy) => new(a.X + dx, a.Y + dy, a.Width, a.Height);

    /// <summary>
    /// Three stars stacked from dark to light: the lowered dark one shows as an edge, and the small
    /// one up and to the left is a glint.
    /// </summary>
    public static void RatingStar(ICanvas c, RectF a)
    {
        float s = MathF.Min(a.Width, a.Height);
        var o = new Vector2(a.X + a.Width / 2, a.Y + a.Height / 2);
        Shapes.Star(c, o + new Vector2(0, s * 0.03f), s * 0.48f, s * 0.21f, Palette.GoldDark);
        Shapes.Star(c, o, s * 0.45f, s * 0.19f, Palette.Gold);
        Shapes.Star(c, o + new Vector2(-s * 0.04f, -s * 0.05f), s * 0.2f, s * 0.09f, Palette.GoldLight);
    }

    /// <summary>
    /// Teeth go first so that the disc of radius 0.34 hides their roots, which start at 0.3. The
    /// hub is painted in FeltDark rather than cut out, so it does not show the background behind
    /// the gear.
    /// </summary>
    public static void Gear(ICanvas c, RectF a)
    {
        float s = MathF.Min(a.Width, a.Height);
        var o = new Vector2(a.X + a.Width / 2, a.Y + a.Height / 2);
        var metal = Color.FromHex("#D8DDE3");
        const int teeth = 8;
        for (int i = 0; i < teeth; i++)
        {
            float ang = i * MathF.PI * 2 / teeth;
            var d = new Vector2(MathF.Cos(ang), MathF.Sin(ang));
            var n = new Vector2(-d.Y, d.X);
            var p0 = o + d * (s * 0.3f);
            var p1 = o + d * (s * 0.47f);
            // Each tooth is a tapering four-sided shape, 0.18 wide at the root and 0.12 at the
            // tip, made of two triangles that share a diagonal.
            Shapes.Triangle(c, p0 - n * (s * 0.09f), p0 + n * (s * 0.09f), p1 + n * (s * 0.06f), metal);
            Shapes.Triangle(c, p0 - n * (s * 0.09f), p1 + n * (s * 0.06f), p1 - n * (s * 0.06f), metal);
        }
        c.FillCircle(o, s * 0.34f, metal);
        c.FillCircle(o, s * 0.14f, Palette.FeltDark);
        c.StrokeCircle(o, s * 0.34f, MathF.Max(1f, s * 0.03f), Color.FromHex("#8F98A3"));
    }

    public static void Gift(ICanvas c, RectF a)
    {
        float s = MathF.Min(a.Width, a.Height);
        var o = new Vector2(a.X + a.Width / 2, a.Y + a.Height / 2);
        var box = Color.FromHex("#D8343A");
        var ribbon = Palette.Gold;
        c.FillRoundedRect(new RectF(o.X - s * 0.36f, o.Y - s * 0.08f, s * 0.72f, s * 0.46f), s * 0.05f, box);
        // The lid overlaps the box by 0.03 of the side, so no gap opens between them; the ribbon
        // follows and crosses both.
        c.FillRoundedRect(new RectF(o.X - s * 0.42f, o.Y - s * 0.22f, s * 0.84f, s * 0.17f), s * 0.04f, Palette.Lighter(box, 0.15f));
        c.FillRect(new RectF(o.X - s * 0.06f, o.Y - s * 0.22f, s * 0.12f, s * 0.6f), ribbon);
        Shapes.Ellipse(c, o + new Vector2(-s * 0.15f, -s * 0.3f), s * 0.15f, s * 0.09f, ribbon);
        Shapes.Ellipse(c, o + new Vector2(s * 0.15f, -s * 0.3f), s * 0.15f, s * 0.09f, ribbon);
        // The two loops meet at the centre line, and the knot covers the join.
        c.FillCircle(o + new Vector2(0, -s * 0.26f), s * 0.07f, Palette.GoldDark);
    }

    public static void Magnifier(ICanvas c, RectF a)
    {
        float s = MathF.Min(a.Width, a.Height);
        // The lens is placed from the top left corner, not the centre, to leave room for the
        // handle, which ends at 0.92 of the side. In a rectangle that is not square the icon stays
        // at the top left.
        var o = new Vector2(a.X + s * 0.42f, a.Y + s * 0.42f);
        c.FillCircle(o, s * 0.3f, new Color(0.75f, 0.9f, 1f, 0.28f));
        c.StrokeCircle(o, s * 0.3f, MathF.Max(2f, s * 0.07f), Palette.Gold);
        c.DrawLine(o + new Vector2(s * 0.22f, s * 0.22f), o + new Vector2(s * 0.5f, s * 0.5f), MathF.Max(3f, s * 0.12f), Palette.WoodDark);
        c.FillCircle(o + new Vector2(-s * 0.1f, -s * 0.1f), s * 0.07f, new Color(1, 1, 1, 0.6f));
    }
}
