/*
 * Holds the fixed colours that the painters share and the arithmetic that derives variants from
 * them. The named colours are parsed from hex once, when the type is initialised, while Team asks
 * TeamLook on each access and so follows the player's current palette. Darker and Lighter both go
 * through Mix.
 */
using Velkarn.Platform;

namespace Velkarn.Art;

/// <summary>The colours of the table: felt, wood, gold accents, card ink and the four teams.</summary>
public static class Palette
{
    public static readonly Color FeltDark = Color.FromHex("#0F4A27");
    public static readonly Color Felt = Color.FromHex("#1E6B3A");
    public static readonly Color FeltLight = Color.FromHex("#2E8A4E");

    public static readonly Color WoodDark = Color.FromHex("#3A2314");
    public static readonly Color Wood = Color.FromHex("#6B4226");
    public static readonly Color WoodLight = Color.FromHex("#8E5B36");

    public static readonly Color Gold = Color.FromHex("#E2B33C");
    public static readonly Color GoldDark = Color.FromHex("#A87A1C");
    public static readonly Color GoldLight = Color.FromHex("#F8DB7A");

    public static readonly Color Parchment = Color.FromHex("#F6EDD6");
    public static readonly Color CardFace = Color.FromHex("#FBF8F1");
    public static readonly Color CardEdge = Color.FromHex("#A99C84");
    public static readonly Color InkRed = Color.FromHex("#C8202F");
    public static readonly Color InkBlack = Color.FromHex("#1C1C24");
    public static readonly Color TextDark = Color.FromHex("#3A2718");
    public static readonly Color TextLight = Color.FromHex("#FFF6E0");

    /// <summary>Team colours by team index under the player's palette (blue, green, red, gold by default).</summary>
    public static Color[] Team => TeamLook.Colours;

    /// <summary>
    /// Replaces the alpha of c instead of scaling it, so an already translucent colour loses its
    /// old value.
    /// </summary>
    public static Color WithAlpha(Color c, float a) => new(c.r, c.g, c.b, a);

    /// <summary>
    /// Blends each channel in a straight line, alpha included: t = 0 gives a, t = 1 gives b, and
    /// 0.25 between black and white gives 0.25. t is not clamped.
    /// </summary>
    public static Color Mix(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    /// <summary>
    /// The black target borrows the alpha of c, so only the colour moves and the transparency
    /// stays.
    /// </summary>
    public static Color Darker(Color c, float amount) => Mix(c, new Color(0, 0, 0, c.a), amount);
    public static Color Lighter(Color c, float amount) => Mix(c, new Color(1, 1, 1, c.a), amount);
}
