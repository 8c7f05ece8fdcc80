/*
 * Builds one table from picture key to painter delegate and hands it to the engine's art registry.
 * The table is filled once, when the class is first initialised, from the card, avatar, booster
 * and interface painters, the team pictures and the sets in RewardArt and FeelArt. RegisterAll
 * adds the keys still absent, while RegisterTeamArt registers the team subset again after a change
 * of look.
 */
using Velkarn.Platform;

namespace Velkarn.Art;

/// <summary>Every painted picture by key, and their registration with the engine. Registering again is harmless.</summary>
public static class GameArt
{
    public static readonly IReadOnlyDictionary<string, ArtPainter> Painters = BuildPainters();

    public static void RegisterAll()
    {
        // The Has check keeps a painter already registered under a key, so a second call changes
        // nothing.
        foreach (var (key, painter) in Painters)
            if (!ArtRegistry.Has(key)) ArtRegistry.Register(key, painter);
    }

    /// <summary>The pictures that show a team's colour or mark; they read the current look when painted.</summary>
    static IEnumerable<(string key, ArtPainter painter)> TeamPainters()
    {
        for (int i = 0; i < ArtKeys.TeamChips.Length; i++)
        {
            // Painters run after the loop has moved on, and a for loop's variable is shared by its
            // lambdas. Without this copy they would all see i at its final value, 4, instead of
            // their own team 0 to 3.
            int index = i;
            yield return (ArtKeys.TeamChips[i], (c, a) => ChipPainter.Chip(c, a, TeamLook.Colour(index), TeamLook.Mark(index), TeamLook.HighContrast));
            yield return (ArtKeys.TeamMarks[i], (c, a) => TeamMarkPainter.Mark(c, a.Center, MathF.Min(a.Width, a.Height) * 0.7f,
                TeamLook.Mark(index), TeamLook.Colour(index), TeamLook.HighContrast ? new Color(1, 1, 1, 1) : Palette.InkBlack));
        }
        yield return (ArtKeys.Logo, UiPiecePainter.Logo);
    }

    /// <summary>Paints the team pictures again with the current look; renderers drop what they kept of them.</summary>
    public static void RegisterTeamArt()
    {
        // No Has check here: after RegisterAll these keys exist, and skipping them would leave the
        // old look in place.
        foreach (var (key, painter) in TeamPainters())
            ArtRegistry.Register(key, painter);
    }

    static Dictionary<string, ArtPainter> BuildPainters()
    {
        // Entries are set through the indexer, so a repeated key replaces the earlier painter
        // where Add would throw.
        var p = new Dictionary<string, ArtPainter>(StringComparer.Ordinal);
        foreach (var name in ArtKeys.AllCardNames())
        {
            var card = name;
            p[card] = (c, a) => CardFacePainter.Card(c, a, card);
        }
        p[ArtKeys.Corner] = CardFacePainter.Corner;
        p[ArtKeys.WildCard] = CardFacePainter.WildCard;
        p[ArtKeys.Pass] = CardFacePainter.Pass;
        p[ArtKeys.CardBack] = CardFacePainter.Back;

        foreach (var (key, painter) in TeamPainters()) p[key] = painter;
        for (int i = 0; i < ArtKeys.AvatarCount; i++)
        {
            int index = i;
            p[ArtKeys.Avatar(index)] = (c, a) => AvatarPainter.Avatar(c, a, index);
        }
        for (int i = 0; i < ArtKeys.BoosterIcons.Length; i++)
        {
            int index = i;
            p[ArtKeys.BoosterIcons[index]] = (c, a) => BoosterIconPainter.Icon(c, a, index);
        }

        p[ArtKeys.Felt] = UiPiecePainter.Felt;
        p[ArtKeys.Panel] = UiPiecePainter.Panel;
        p[ArtKeys.PanelDark] = UiPiecePainter.PanelDark;
        p[ArtKeys.BoardFrame] = UiPiecePainter.BoardFrame;
        p[ArtKeys.SequenceFrame] = UiPiecePainter.SequenceFrame;
        p[ArtKeys.SeatRing] = (c, a) =>
        {
            // The ring is 7% of the shorter side but at least 3: at 100 it is 7 thick with insets
            // of 3.5 and 9.8, and below about 43 the minimum applies.
            float t = MathF.Max(3f, MathF.Min(a.Width, a.Height) * 0.07f);
            c.StrokeRoundedRect(CardFacePainter.Inset(a, t / 2), 16, t, new Color(1, 1, 1, 1));
            c.StrokeRoundedRect(CardFacePainter.Inset(a, t * 1.4f), 12, t * 0.5f, new Color(1, 1, 1, 0.45f));
        };
        p[ArtKeys.Toast] = UiPiecePainter.Toast;
        p[ArtKeys.CloseButton] = UiPiecePainter.CloseButton;
        p[ArtKeys.Padlock] = UiPiecePainter.Padlock;
        p[ArtKeys.CountBadge] = UiPiecePainter.CountBadge;
        p[ArtKeys.RatingStar] = UiPiecePainter.RatingStar;
        p[ArtKeys.IconSettings] = UiPiecePainter.Gear;
        p[ArtKeys.IconGift] = UiPiecePainter.Gift;
        p[ArtKeys.Magnifier] = UiPiecePainter.Magnifier;
        p[ArtKeys.ButtonGreen] = (c, a) => UiPiecePainter.Button(c, a, Color.FromHex("#2E9A4F"));
        p[ArtKeys.ButtonRed] = (c, a) => UiPiecePainter.Button(c, a, Color.FromHex("#C2393C"));
        p[ArtKeys.ButtonGold] = (c, a) => UiPiecePainter.Button(c, a, Color.FromHex("#D79B22"));
        p[ArtKeys.ButtonBlue] = (c, a) => UiPiecePainter.Button(c, a, Color.FromHex("#2F6FD6"));
        // Merged last, so on a shared key these sets win over the entries above, and FeelArt over
        // RewardArt.
        foreach (var (key, painter) in RewardArt.Painters) p[key] = painter;
        foreach (var (key, painter) in FeelArt.Painters) p[key] = painter;
        return p;
    }
}
