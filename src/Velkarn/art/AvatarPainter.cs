/*
 * Draws avatars from plain shapes, with sizes given as fractions of the picture's side so that
 * they scale together. Avatar fits a centred square into the given area and picks the painter:
 * Neutral for the silhouette, or Face with one entry of the Looks table. Both paint from back to
 * front, so the order of the calls decides what hides what. Y grows downwards, and arcs from PI to
 * 2 PI are upper halves.
 */
using System.Numerics;
using Velkarn.Platform;

namespace Velkarn.Art;

/// <summary>Paints the avatar pictures: 0 is a neutral silhouette, the others are distinct faces.</summary>
public static class AvatarPainter
{
    /// <summary>
    /// HairStyle and Extra are codes that Face switches on; a code without a branch there paints
    /// nothing, so a new one needs its own branch.
    /// </summary>
    sealed record Look(string Background, string Skin, string Hair, string Shirt, int HairStyle, int Extra);

    // HairStyle: 0 short, 1 long, 2 bald, 3 bun, 4 spiky. Extra: 0 none, 1 glasses, 2 hat, 3 beard, 4 crown, 5 bow.
    static readonly Look[] Looks =
    [
        new("#3F6FB5", "#F1C7A1", "#4A2F1B", "#E2B33C", 0, 0),
        new("#B5476B", "#E8B48E", "#1E1A18", "#2DB35A", 1, 5),
        new("#3C9A72", "#C68A5E", "#2B1B10", "#D8343A", 2, 3),
        new("#7B55B8", "#F4D2B5", "#D9A441", "#2F6FD6", 3, 1),
        new("#D9822B", "#8D5A3B", "#111111", "#F6EDD6", 4, 0),
        new("#2E8A9E", "#F1C7A1", "#A1461F", "#7B55B8", 0, 2),
        new("#A23B3B", "#DDA883", "#5B5B5B", "#3C9A72", 0, 3),
        new("#4E5DB0", "#F7D9C0", "#E8D27A", "#B5476B", 1, 4),
        new("#5E8F2F", "#B07650", "#3A2314", "#F0C020", 4, 1),
        new("#9C5B2E", "#F0C8A8", "#202020", "#2F6FD6", 3, 0),
    ];

    /// <summary>Pictures in all: the neutral one and one per look.</summary>
    public static int Count => Looks.Length + 1;

    /// <summary>
    /// Accepts any index: 1 to 10 pick a look, while zero, negative and larger numbers fall back to
    /// the neutral picture.
    /// </summary>
    public static void Avatar(ICanvas c, RectF a, int index)
    {
        // The shorter side sets the square: an area 200 wide and 100 high gives a side of 100,
        // starting 50 in from the left.
        float s = MathF.Min(a.Width, a.Height);
        var box = new RectF(a.X + (a.Width - s) / 2, a.Y + (a.Height - s) / 2, s, s);
        if (index <= 0 || index > Looks.Length)
        {
            Neutral(c, box);
            return;
        }
        // Index 0 is taken by the neutral picture, so look 1 sits at position 0 of the table.
        Face(c, box, Looks[index - 1]);
    }

    /// <summary>
    /// Expects a square box, as Avatar passes it, because only the width is measured.
    /// </summary>
    static void Neutral(ICanvas c, RectF b)
    {
        float s = b.Width;
        var bg = Color.FromHex("#5C6470");
        var figure = Color.FromHex("#AEB6C2");
        c.FillRoundedRect(b, s * 0.2f, bg);
        var o = new Vector2(b.X + s / 2, b.Y + s / 2);
        // The shoulders are the upper half of an ellipse centred on the bottom edge, so they end
        // flush with the box.
        Shapes.Ellipse(c, new Vector2(o.X, b.Y + s), s * 0.36f, s * 0.34f, figure, MathF.PI, MathF.PI * 2);
        c.FillCircle(new Vector2(o.X, b.Y + s * 0.4f), s * 0.19f, figure);
        c.StrokeRoundedRect(b, s * 0.2f, MathF.Max(1f, s * 0.03f), Color.FromHex("#8A93A0"));
    }

    /// <summary>
    /// Also needs a square box. In a box of side 100 at the origin, the head is centred at (50, 44)
    /// with radius hr = 20, and the features are placed from there in multiples of hr.
    /// </summary>
    static void Face(ICanvas c, RectF b, Look look)
    {
        float s = b.Width;
        var bg = Color.FromHex(look.Background);
        var skin = Color.FromHex(look.Skin);
        var hair = Color.FromHex(look.Hair);
        var shirt = Color.FromHex(look.Shirt);
        c.FillRoundedRect(b, s * 0.2f, bg);
        c.FillRoundedRect(new RectF(b.X, b.Y, s, s * 0.5f), s * 0.2f, Palette.Lighter(bg, 0.12f));
        // Squares off the lower corners of the lighter band above: at side 100 they are rounded
        // between 30 and 50, just the strip this fills.
        c.FillRect(new RectF(b.X, b.Y + s * 0.3f, s, s * 0.2f), Palette.Lighter(bg, 0.12f));

        var head = new Vector2(b.X + s / 2, b.Y + s * 0.44f);
        float hr = s * 0.2f;

        Shapes.Ellipse(c, new Vector2(head.X, b.Y + s), s * 0.38f, s * 0.3f, shirt, MathF.PI, MathF.PI * 2);
        // The neck starts at 58 for side 100 while the head reaches down to 64, so the head
        // painted later covers the join.
        c.FillRect(new RectF(head.X - s * 0.06f, head.Y + hr * 0.7f, s * 0.12f, s * 0.1f), Palette.Darker(skin, 0.1f));

        if (look.HairStyle == 1) // long hair falls behind the head
            c.FillRoundedRect(new RectF(head.X - hr * 1.2f, head.Y - hr * 0.6f, hr * 2.4f, hr * 2.2f), hr * 0.6f, hair);
        // The bun spans 12 to 30 for side 100 and the head starts at 24, so it must come before
        // the head, which hides its lower part.
        if (look.HairStyle == 3)
            c.FillCircle(new Vector2(head.X, head.Y - hr * 1.15f), hr * 0.45f, hair);

        // The ears are centred on the head's edge and painted first, so the head covers their
        // inner halves.
        c.FillCircle(new Vector2(head.X - hr, head.Y + hr * 0.05f), hr * 0.2f, Palette.Darker(skin, 0.08f));
        c.FillCircle(new Vector2(head.X + hr, head.Y + hr * 0.05f), hr * 0.2f, Palette.Darker(skin, 0.08f));
        c.FillCircle(head, hr, skin);

        // Bald (2) has no case, so the head stays bare.
        switch (look.HairStyle)
        {
            case 0:
            case 1:
            case 3:
                // For hr = 20 the cap runs from 23 to 39, just over the top of the head at 24 and
                // clear of the eyes at 45.
                Shapes.Ellipse(c, new Vector2(head.X, head.Y - hr * 0.25f), hr * 1.02f, hr * 0.8f, hair, MathF.PI, MathF.PI * 2);
                break;
            case 4:
                // Five spikes whose tips are spaced wider (0.42) than their bases (0.38), so they
                // fan outwards; the dome painted next joins the bases.
                for (int i = -2; i <= 2; i++)
                    Shapes.Triangle(c, new Vector2(head.X + i * hr * 0.38f - hr * 0.3f, head.Y - hr * 0.55f), new Vector2(head.X + i * hr * 0.38f + hr * 0.3f, head.Y - hr * 0.55f), new Vector2(head.X + i * hr * 0.42f, head.Y - hr * 1.35f), hair);
                Shapes.Ellipse(c, new Vector2(head.X, head.Y - hr * 0.4f), hr, hr * 0.55f, hair, MathF.PI, MathF.PI * 2);
                break;
        }

        var eye = Palette.InkBlack;
        c.FillCircle(new Vector2(head.X - hr * 0.38f, head.Y + hr * 0.05f), hr * 0.11f, eye);
        c.FillCircle(new Vector2(head.X + hr * 0.38f, head.Y + hr * 0.05f), hr * 0.11f, eye);
        c.FillCircle(new Vector2(head.X - hr * 0.55f, head.Y + hr * 0.38f), hr * 0.14f, new Color(1f, 0.45f, 0.45f, 0.35f));
        c.FillCircle(new Vector2(head.X + hr * 0.55f, head.Y + hr * 0.38f), hr * 0.14f, new Color(1f, 0.45f, 0.45f, 0.35f));
        // The arc covers only the lower part of its ellipse, which makes a smile; the thickness
        // never drops below 1, so it stays visible in small pictures.
        Shapes.Arc(c, new Vector2(head.X, head.Y + hr * 0.3f), hr * 0.38f, hr * 0.28f, MathF.PI * 0.15f, MathF.PI * 0.85f, MathF.Max(1f, hr * 0.09f), Palette.Darker(skin, 0.55f));

        // Extras come after hair and face so that they lie on top; 0 has no case and adds nothing.
        switch (look.Extra)
        {
            case 1:
                // Lenses are centred on the eyes. Their inner edges lie at 0.38 - 0.27 = 0.11 hr
                // from the middle, which is where the bridge line ends.
                float gr = hr * 0.27f, gt = MathF.Max(1f, hr * 0.08f);
                c.StrokeCircle(new Vector2(head.X - hr * 0.38f, head.Y + hr * 0.05f), gr, gt, Palette.InkBlack);
                c.StrokeCircle(new Vector2(head.X + hr * 0.38f, head.Y + hr * 0.05f), gr, gt, Palette.InkBlack);
                c.DrawLine(new Vector2(head.X - hr * 0.11f, head.Y + hr * 0.05f), new Vector2(head.X + hr * 0.11f, head.Y + hr * 0.05f), gt, Palette.InkBlack);
                break;
            case 2:
                var hat = Palette.Darker(shirt, 0.35f);
                c.FillRoundedRect(new RectF(head.X - hr * 1.35f, head.Y - hr * 0.72f, hr * 2.7f, hr * 0.28f), hr * 0.12f, hat);
                c.FillRoundedRect(new RectF(head.X - hr * 0.8f, head.Y - hr * 1.55f, hr * 1.6f, hr * 0.95f), hr * 0.2f, hat);
                // The band comes last, over the foot of the crown and the top of the brim.
                c.FillRect(new RectF(head.X - hr * 0.8f, head.Y - hr * 0.86f, hr * 1.6f, hr * 0.18f), Palette.Gold);
                break;
            case 3:
                // The beard starts at 0.45 hr and hides most of the mouth, which reaches 0.58 hr,
                // so a smaller, lighter one is drawn after it.
                Shapes.Ellipse(c, new Vector2(head.X, head.Y + hr * 0.45f), hr * 0.9f, hr * 0.65f, hair, 0, MathF.PI);
                Shapes.Arc(c, new Vector2(head.X, head.Y + hr * 0.3f), hr * 0.3f, hr * 0.16f, MathF.PI * 0.15f, MathF.PI * 0.85f, MathF.Max(1f, hr * 0.09f), Palette.Lighter(skin, 0.2f));
                break;
            case 4:
                float cy = head.Y - hr * 0.95f;
                c.FillRect(new RectF(head.X - hr * 0.7f, cy, hr * 1.4f, hr * 0.3f), Palette.Gold);
                // The points reach 1 unit into the band so that no gap shows between them.
                for (int i = -1; i <= 1; i++)
                    Shapes.Triangle(c, new Vector2(head.X + i * hr * 0.47f - hr * 0.24f, cy + 1), new Vector2(head.X + i * hr * 0.47f + hr * 0.24f, cy + 1), new Vector2(head.X + i * hr * 0.47f, cy - hr * 0.45f), Palette.Gold);
                c.FillCircle(new Vector2(head.X, cy + hr * 0.15f), hr * 0.09f, Palette.InkRed);
                break;
            case 5:
                var bow = Palette.InkRed;
                var bc = new Vector2(head.X + hr * 0.75f, head.Y - hr * 0.75f);
                Shapes.Triangle(c, bc, bc + new Vector2(-hr * 0.45f, -hr * 0.3f), bc + new Vector2(-hr * 0.45f, hr * 0.3f), bow);
                Shapes.Triangle(c, bc, bc + new Vector2(hr * 0.45f, -hr * 0.3f), bc + new Vector2(hr * 0.45f, hr * 0.3f), bow);
                // Covers the point where the two triangles of the bow meet.
                c.FillCircle(bc, hr * 0.12f, Palette.Darker(bow, 0.3f));
                break;
        }
        // The border goes last so that the background and shirt do not paint over it.
        c.StrokeRoundedRect(b, s * 0.2f, MathF.Max(1f, s * 0.03f), Palette.Darker(bg, 0.3f));
    }
}
