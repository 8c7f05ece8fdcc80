/*
 * Paints the menu's small icons and bar shapes with drawing calls. RegisterAll walks one table of
 * key and painter pairs and hands the new ones to ArtRegistry; afterwards a picture is asked for
 * by its key. A painter gets a canvas and an area and keeps no state, so it can run again at
 * another size. The icon painters take a centre and a side length from Centre and give offsets as
 * fractions of that side, while the row and bar painters fill their whole area. y grows downward,
 * and later shapes cover earlier ones.
 */
using System.Numerics;
using Velkarn.Art;
using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>The menu's own icons, painted in code like the rest of the art and registered when the menu is built.</summary>
public static class MenuArt
{
    /// <summary>
    /// Keys must differ from one another: RegisterAll skips a key that is already taken, so with
    /// two equal strings the second painter would never be registered.
    /// </summary>
    public const string Coin = "menu_coin";
    public const string Task = "menu_task";
    public const string Tick = "menu_tick";
    public const string Mail = "menu_mail";
    public const string Exclaim = "menu_exclaim";
    public const string Store = "menu_store";
    public const string Ad = "menu_ad";
    public const string Invite = "menu_invite";
    public const string Feedback = "menu_feedback";
    public const string Exit = "menu_exit";
    public const string Cards = "menu_cards";
    public const string Globe = "menu_globe";
    public const string Friends = "menu_friends";
    public const string Close = "menu_close";
    public const string Row = "menu_row";
    public const string Bar = "menu_bar";
    public const string BarFill = "menu_bar_fill";
    public const string Ring = "menu_ring";

    /// <summary>
    /// A new icon needs its key constant, its painter and a pair here, because RegisterAll reads
    /// nothing but this table.
    /// </summary>
    static readonly (string key, ArtPainter painter)[] Painters =
    [
        (Coin, PaintCoin), (Task, PaintTask), (Tick, PaintTick), (Mail, PaintMail), (Exclaim, PaintExclaim),
        (Store, PaintStore), (Ad, PaintAd), (Invite, PaintInvite), (Feedback, PaintFeedback), (Exit, PaintExit),
        (Cards, PaintCards), (Globe, PaintGlobe), (Friends, PaintFriends), (Close, PaintClose), (Row, PaintRow),
        (Bar, PaintBar), (BarFill, PaintBarFill), (Ring, PaintRing),
    ];

    /// <summary>
    /// A second call changes nothing, because keys already in the registry are skipped. For the
    /// same reason a painter registered earlier under one of these keys stays in place.
    /// </summary>
    public static void RegisterAll()
    {
        foreach (var (key, painter) in Painters)
            if (!ArtRegistry.Has(key)) ArtRegistry.Register(key, painter);
    }

    /// <summary>
    /// Takes the shorter side as the unit, so an icon keeps its proportions and sits in the middle
    /// of a wide or tall area: 200 by 100 at (0, 0) gives o = (100, 50) and s = 100.
    /// </summary>
    static (Vector2 o, float s) Centre(RectF a) => (new Vector2(a.X + a.Width / 2, a.Y + a.Height / 2), MathF.Min(a.Width, a.Height));

    static void PaintCoin(ICanvas c, RectF a)
    {
        var (o, s) = Centre(a);
        // The dark disc is painted first and 0.03 s lower, so a thin crescent shows as the coin's
        // edge. It reaches 0.46 + 0.03 = 0.49 s below the centre, just inside the half side of 0.5
        // s.
        c.FillCircle(o + new Vector2(0, s * 0.03f), s * 0.46f, Palette.GoldDark);
        c.FillCircle(o, s * 0.46f, Palette.Gold);
        // The floor of 1 keeps the ring from fading on small icons: at s = 16 the scaled width
        // would be 0.8, at s = 40 it is 2.
        c.StrokeCircle(o, s * 0.36f, MathF.Max(1f, s * 0.05f), Palette.GoldDark);
        Shapes.Star(c, o, s * 0.24f, s * 0.1f, Palette.GoldLight);
    }

    static void PaintTask(ICanvas c, RectF a)
    {
        var (o, s) = Centre(a);
        var board = new RectF(o.X - s * 0.32f, o.Y - s * 0.4f, s * 0.64f, s * 0.82f);
        c.FillRoundedRect(board, s * 0.06f, Palette.WoodLight);
        c.FillRoundedRect(new RectF(board.X + s * 0.05f, board.Y + s * 0.08f, board.Width - s * 0.1f, board.Height - s * 0.13f), s * 0.03f, Palette.Parchment);
        c.FillRoundedRect(new RectF(o.X - s * 0.13f, board.Y - s * 0.04f, s * 0.26f, s * 0.12f), s * 0.03f, Palette.GoldDark);
        for (int i = 0; i < 3; i++)
        {
            float y = board.Y + s * (0.24f + i * 0.18f);
            c.FillCircle(new Vector2(o.X - s * 0.16f, y), s * 0.035f, Palette.Felt);
            c.DrawLine(new Vector2(o.X - s * 0.08f, y), new Vector2(o.X + s * 0.2f, y), MathF.Max(1f, s * 0.04f), Palette.TextDark);
        }
    }

    static void PaintTick(ICanvas c, RectF a)
    {
        var (o, s) = Centre(a);
        c.FillCircle(o, s * 0.46f, Color.FromHex("#2E9A4F"));
        float w = MathF.Max(2f, s * 0.12f);
        // Both strokes share the point (-0.05 s, 0.18 s); move it in both calls or the tick comes
        // apart.
        c.DrawLine(o + new Vector2(-s * 0.22f, 0), o + new Vector2(-s * 0.05f, s * 0.18f), w, Palette.TextLight);
        c.DrawLine(o + new Vector2(-s * 0.05f, s * 0.18f), o + new Vector2(s * 0.25f, -s * 0.2f), w, Palette.TextLight);
    }

    static void PaintMail(ICanvas c, RectF a)
    {
        var (o, s) = Centre(a);
        var env = new RectF(o.X - s * 0.42f, o.Y - s * 0.28f, s * 0.84f, s * 0.56f);
        c.FillRoundedRect(env, s * 0.05f, Palette.Parchment);
        c.StrokeRoundedRect(env, s * 0.05f, MathF.Max(1f, s * 0.03f), Palette.GoldDark);
        float w = MathF.Max(1.5f, s * 0.04f);
        c.DrawLine(new Vector2(env.X, env.Y), o + new Vector2(0, s * 0.06f), w, Palette.GoldDark);
        c.DrawLine(new Vector2(env.X + env.Width, env.Y), o + new Vector2(0, s * 0.06f), w, Palette.GoldDark);
    }

    static void PaintExclaim(ICanvas c, RectF a)
    {
        var (o, s) = Centre(a);
        c.FillCircle(o, s * 0.46f, Palette.InkRed);
        c.FillRoundedRect(new RectF(o.X - s * 0.07f, o.Y - s * 0.3f, s * 0.14f, s * 0.36f), s * 0.05f, Palette.TextLight);
        c.FillCircle(o + new Vector2(0, s * 0.22f), s * 0.08f, Palette.TextLight);
    }

    static void PaintStore(ICanvas c, RectF a)
    {
        var (o, s) = Centre(a);
        var bag = new RectF(o.X - s * 0.34f, o.Y - s * 0.14f, s * 0.68f, s * 0.54f);
        // The handle's centre lies on the bag's top edge, both 0.14 s above the icon's centre.
        // Painting the bag afterwards hides the ends of the stroke.
        Shapes.Arc(c, o + new Vector2(0, -s * 0.14f), s * 0.18f, s * 0.2f, MathF.PI, MathF.PI * 2, MathF.Max(1.5f, s * 0.06f), Palette.GoldDark);
        c.FillRoundedRect(bag, s * 0.07f, Color.FromHex("#C2393C"));
        Shapes.Star(c, o + new Vector2(0, s * 0.12f), s * 0.15f, s * 0.07f, Palette.Gold);
    }

    static void PaintAd(ICanvas c, RectF a)
    {
        var (o, s) = Centre(a);
        var screen = new RectF(o.X - s * 0.42f, o.Y - s * 0.3f, s * 0.84f, s * 0.6f);
        c.FillRoundedRect(screen, s * 0.08f, Palette.InkBlack);
        c.StrokeRoundedRect(screen, s * 0.08f, MathF.Max(1f, s * 0.04f), Palette.Gold);
        Shapes.Triangle(c, o + new Vector2(-s * 0.1f, -s * 0.15f), o + new Vector2(-s * 0.1f, s * 0.15f), o + new Vector2(s * 0.16f, 0), Palette.TextLight);
    }

    static void PaintInvite(ICanvas c, RectF a)
    {
        var (o, s) = Centre(a);
        var p1 = o + new Vector2(-s * 0.25f, 0);
        var p2 = o + new Vector2(s * 0.25f, -s * 0.25f);
        var p3 = o + new Vector2(s * 0.25f, s * 0.25f);
        float w = MathF.Max(1.5f, s * 0.06f);
        c.DrawLine(p1, p2, w, Palette.GoldLight);
        c.DrawLine(p1, p3, w, Palette.GoldLight);
        foreach (var p in new[] { p1, p2, p3 }) c.FillCircle(p, s * 0.13f, Palette.Team[0]);
    }

    static void PaintFeedback(ICanvas c, RectF a)
    {
        var (o, s) = Centre(a);
        var bubble = new RectF(o.X - s * 0.4f, o.Y - s * 0.32f, s * 0.8f, s * 0.5f);
        c.FillRoundedRect(bubble, s * 0.14f, Palette.Parchment);
        // The tail's base lies 1 unit above the bubble's lower edge, so the two shapes of one
        // colour overlap and no seam shows between them.
        Shapes.Triangle(c, new Vector2(o.X - s * 0.2f, bubble.Y + bubble.Height - 1), new Vector2(o.X - s * 0.02f, bubble.Y + bubble.Height - 1), new Vector2(o.X - s * 0.26f, o.Y + s * 0.36f), Palette.Parchment);
        for (int i = -1; i <= 1; i++) c.FillCircle(o + new Vector2(i * s * 0.18f, -s * 0.07f), s * 0.055f, Palette.TextDark);
    }

    static void PaintExit(ICanvas c, RectF a)
    {
        var (o, s) = Centre(a);
        float w = MathF.Max(2f, s * 0.09f);
        // The sweep covers 1.6 PI and leaves 0.4 PI, or 72 degrees, open for the upright bar.
        Shapes.Arc(c, o + new Vector2(0, s * 0.04f), s * 0.32f, s * 0.32f, -MathF.PI * 0.3f, MathF.PI * 1.3f, w, Palette.InkRed);
        c.DrawLine(o + new Vector2(0, -s * 0.4f), o + new Vector2(0, -s * 0.02f), w, Palette.InkRed);
    }

    static void PaintCards(ICanvas c, RectF a)
    {
        var (o, s) = Centre(a);
        for (int i = -1; i <= 1; i++)
        {
            // Cards are 0.4 s wide and step by 0.2 s, so a later card covers half of the one
            // before: the left edges are at -0.4, -0.2 and 0 s. The absolute value drops the two
            // outer cards by 0.06 s.
            var card = new RectF(o.X - s * 0.2f + i * s * 0.2f, o.Y - s * 0.3f + MathF.Abs(i) * s * 0.06f, s * 0.4f, s * 0.58f);
            c.FillRoundedRect(card, s * 0.05f, Palette.CardFace);
            c.StrokeRoundedRect(card, s * 0.05f, MathF.Max(1f, s * 0.015f), Palette.CardEdge);
            char suit = i switch { -1 => 'S', 0 => 'H', _ => 'D' };
            Shapes.Suit(c, suit, new Vector2(card.X + card.Width / 2, card.Y + card.Height / 2), s * 0.18f, Shapes.SuitColor(suit));
        }
    }

    static void PaintGlobe(ICanvas c, RectF a)
    {
        var (o, s) = Centre(a);
        float w = MathF.Max(1.5f, s * 0.04f);
        c.FillCircle(o, s * 0.42f, Palette.Team[0]);
        c.StrokeCircle(o, s * 0.42f, w, Palette.GoldLight);
        Shapes.Arc(c, o, s * 0.18f, s * 0.42f, 0, MathF.PI * 2, w, Palette.GoldLight);
        c.DrawLine(o + new Vector2(-s * 0.42f, 0), o + new Vector2(s * 0.42f, 0), w, Palette.GoldLight);
        c.DrawLine(o + new Vector2(0, -s * 0.42f), o + new Vector2(0, s * 0.42f), w, Palette.GoldLight);
    }

    static void PaintFriends(ICanvas c, RectF a)
    {
        var (o, s) = Centre(a);
        // Draws a head and shoulders around p. k scales the offsets as well as the sizes, so a
        // figure keeps its shape: at k = 0.9 the head has a radius of 0.117 s and sits 0.144 s
        // above p.
        void Person(Vector2 p, float k, Color col)
        {
            c.FillCircle(p + new Vector2(0, -s * 0.16f * k), s * 0.13f * k, col);
            Shapes.Ellipse(c, p + new Vector2(0, s * 0.16f * k), s * 0.22f * k, s * 0.16f * k, col, MathF.PI, MathF.PI * 2);
        }
        Person(o + new Vector2(-s * 0.17f, 0), 0.9f, Palette.Team[2]);
        Person(o + new Vector2(s * 0.17f, 0), 0.9f, Palette.Team[1]);
        // Painted last so that it stands in front of the other two.
        Person(o + new Vector2(0, s * 0.05f), 1.05f, Palette.Gold);
    }

    static void PaintClose(ICanvas c, RectF a)
    {
        var (o, s) = Centre(a);
        c.FillCircle(o, s * 0.46f, Palette.InkRed);
        c.StrokeCircle(o, s * 0.46f, MathF.Max(1f, s * 0.05f), Palette.GoldLight);
        float w = MathF.Max(2f, s * 0.1f);
        c.DrawLine(o + new Vector2(-s * 0.18f, -s * 0.18f), o + new Vector2(s * 0.18f, s * 0.18f), w, Palette.TextLight);
        c.DrawLine(o + new Vector2(s * 0.18f, -s * 0.18f), o + new Vector2(-s * 0.18f, s * 0.18f), w, Palette.TextLight);
    }

    static void PaintRow(ICanvas c, RectF a)
    {
        // The corner follows the row's height up to a limit: 40 high gives 12, while 86 high would
        // give 25.8 and is held at 18.
        float r = MathF.Min(a.Height * 0.3f, 18f);
        c.FillRoundedRect(a, r, Palette.FeltDark);
        c.FillRoundedRect(new RectF(a.X, a.Y, a.Width, a.Height * 0.5f), r, Palette.Felt);
        c.StrokeRoundedRect(a, r, MathF.Max(1f, a.Height * 0.03f), Palette.Gold);
    }

    /// <summary>
    /// A radius of half the height rounds the ends fully, and the alpha of 0.55 lets the background
    /// show through.
    /// </summary>
    static void PaintBar(ICanvas c, RectF a) => c.FillRoundedRect(a, a.Height / 2, new Color(0, 0, 0, 0.55f));

    static void PaintBarFill(ICanvas c, RectF a)
    {
        c.FillRoundedRect(a, a.Height / 2, Palette.GoldDark);
        c.FillRoundedRect(new RectF(a.X, a.Y, a.Width, a.Height * 0.55f), a.Height / 2, Palette.Gold);
    }

    static void PaintRing(ICanvas c, RectF a)
    {
        var (o, s) = Centre(a);
        // Three nested discs make the ring: at s = 100 their radii are 50, 46 and 42, so the two
        // bands are 4 wide each. The middle is a filled disc, not a hole.
        c.FillCircle(o, s * 0.5f, Palette.GoldDark);
        c.FillCircle(o, s * 0.46f, Palette.Gold);
        c.FillCircle(o, s * 0.42f, Palette.FeltDark);
    }
}
