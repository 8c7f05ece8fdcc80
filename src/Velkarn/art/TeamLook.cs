using System.Numerics;
using Velkarn.Platform;

namespace Velkarn.Art;

/// <summary>A shape drawn with a team's colour, so a team reads even where its colour does not.</summary>
public enum TeamMark
{
    Ring,
    Star,
    Triangle,
    Square,
}

public enum TeamPaletteKind
{
    Standard,
    ColourBlind,
}

/// <summary>
/// How teams look: the colour of each team under the chosen palette, its mark, and the high-contrast switch.
/// The choice is stored in the player's prefs; changing it repaints every team picture, so screens opened
/// later and pictures already on screen follow.
/// </summary>
public static class TeamLook
{
    /// <summary>Blue, green, red, gold. Green is minty and red deep so that the two stay apart for red-green
    /// colour blindness too, as far as four colours of these names can.</summary>
    public static readonly Color[] StandardColours =
    [
        Color.FromHex("#2F6FD6"),
        Color.FromHex("#4CD98A"),
        Color.FromHex("#B8242C"),
        Color.FromHex("#F0C020"),
    ];

    /// <summary>Violet-blue, sky, crimson, yellow: spread in lightness as well as hue, so that each
    /// deficiency still separates all four.</summary>
    public static readonly Color[] ColourBlindColours =
    [
        Color.FromHex("#5522DD"),
        Color.FromHex("#33DDFF"),
        Color.FromHex("#AA1133"),
        Color.FromHex("#EECC11"),
    ];

    /// <summary>Marks by team index (Team1..Team4).</summary>
    public static readonly TeamMark[] Marks = [TeamMark.Ring, TeamMark.Star, TeamMark.Triangle, TeamMark.Square];

    public const string PaletteKey = "_colourblindteams";
    public const string ContrastKey = "_highcontrast";

    sealed class State
    {
        public TeamPaletteKind PaletteKind = TeamPaletteKind.Standard;
        public bool HighContrast;
        public Action? Changed;
    }

    static State S => AppInstance.Current.Part<State>();

    public static TeamPaletteKind PaletteKind { get => S.PaletteKind; private set => S.PaletteKind = value; }
    public static bool HighContrast { get => S.HighContrast; private set => S.HighContrast = value; }

    /// <summary>Raised after the palette or the contrast changed and the team pictures were repainted.</summary>
    public static event Action? Changed { add => S.Changed += value; remove => S.Changed -= value; }

    public static Color[] ColoursOf(TeamPaletteKind kind) =>
        kind == TeamPaletteKind.ColourBlind ? ColourBlindColours : StandardColours;

    public static Color[] Colours => ColoursOf(PaletteKind);

    /// <summary>The colour of a team index 0..3; anything else is read as the first team.</summary>
    public static Color Colour(int teamIndex) => Colours[teamIndex is >= 0 and < 4 ? teamIndex : 0];

    public static TeamMark Mark(int teamIndex) => Marks[teamIndex is >= 0 and < 4 ? teamIndex : 0];

    /// <summary>Ink for a mark or text drawn on the team's colour: dark on the light colours, white on the rest.</summary>
    public static Color InkOn(Color team) => ColourVision.Lab(new Vector3(team.r, team.g, team.b)).X > 62
        ? Palette.InkBlack
        : Palette.TextLight;

    /// <summary>Reads the stored choice; a profile without one gets the standard palette at normal contrast.</summary>
    public static void Load()
    {
        var kind = ProfileStore.ReadSwitch(PaletteKey, false) ? TeamPaletteKind.ColourBlind : TeamPaletteKind.Standard;
        bool contrast = ProfileStore.ReadSwitch(ContrastKey, false);
        Apply(kind, contrast);
    }

    /// <summary>Stores and applies a new choice.</summary>
    public static void Set(TeamPaletteKind kind, bool highContrast)
    {
        ProfileStore.WriteSwitch(PaletteKey, kind == TeamPaletteKind.ColourBlind);
        ProfileStore.WriteSwitch(ContrastKey, highContrast);
        PlayerPrefs.Save();
        Apply(kind, highContrast);
    }

    static void Apply(TeamPaletteKind kind, bool highContrast)
    {
        if (kind == PaletteKind && highContrast == HighContrast)
            return;
        PaletteKind = kind;
        HighContrast = highContrast;
        GameArt.RegisterTeamArt();
        S.Changed?.Invoke();
    }

    /// <summary>Back to the standard look without touching the prefs (a fresh profile, or a test).</summary>
    public static void Reset() => Apply(TeamPaletteKind.Standard, false);
}

/// <summary>Paints the team marks: ring, five-pointed star, triangle, square.</summary>
public static class TeamMarkPainter
{
    /// <summary>A mark of the given size (its outer width) centred on a point, with an optional outline.</summary>
    public static void Mark(ICanvas c, Vector2 o, float size, TeamMark mark, Color fill, Color? outline = null)
    {
        float r = size / 2;
        if (outline is { } line)
            Shape(c, o, r + MathF.Max(1.5f, size * 0.1f), mark, line);
        Shape(c, o, r, mark, fill);
    }

    static void Shape(ICanvas c, Vector2 o, float r, TeamMark mark, Color colour)
    {
        switch (mark)
        {
            case TeamMark.Ring:
                c.StrokeCircle(o, r * 0.78f, MathF.Max(1.5f, r * 0.42f), colour);
                break;
            case TeamMark.Star:
                Shapes.Star(c, o + new Vector2(0, r * 0.06f), r * 1.08f, r * 0.46f, colour);
                break;
            case TeamMark.Triangle:
                c.FillTriangle(o + new Vector2(0, -r), o + new Vector2(r * 0.95f, r * 0.72f), o + new Vector2(-r * 0.95f, r * 0.72f), colour);
                break;
            default:
                c.FillRect(new RectF(o.X - r * 0.78f, o.Y - r * 0.78f, r * 1.56f, r * 1.56f), colour);
                break;
        }
    }
}
