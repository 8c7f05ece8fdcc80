using Velkarn.Platform;

namespace Velkarn.Art;

/// <summary>Every painted picture by key, and their registration with the engine. Registering again is harmless.</summary>
public static class GameArt
{
    public static readonly IReadOnlyDictionary<string, ArtPainter> Painters = BuildPainters();

    public static void RegisterAll()
    {
        foreach (var (key, painter) in Painters)
            if (!ArtRegistry.Has(key)) ArtRegistry.Register(key, painter);
    }

    static Dictionary<string, ArtPainter> BuildPainters()
    {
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

        for (int i = 0; i < ArtKeys.TeamChips.Length; i++)
        {
            var colour = Palette.Team[i];
            p[ArtKeys.TeamChips[i]] = (c, a) => ChipPainter.Chip(c, a, colour);
        }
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
        p[ArtKeys.Toast] = UiPiecePainter.Toast;
        p[ArtKeys.CountBadge] = UiPiecePainter.CountBadge;
        p[ArtKeys.Logo] = UiPiecePainter.Logo;
        p[ArtKeys.RatingStar] = UiPiecePainter.RatingStar;
        p[ArtKeys.IconSettings] = UiPiecePainter.Gear;
        p[ArtKeys.IconGift] = UiPiecePainter.Gift;
        p[ArtKeys.Magnifier] = UiPiecePainter.Magnifier;
        p[ArtKeys.ButtonGreen] = (c, a) => UiPiecePainter.Button(c, a, Color.FromHex("#2E9A4F"));
        p[ArtKeys.ButtonRed] = (c, a) => UiPiecePainter.Button(c, a, Color.FromHex("#C2393C"));
        p[ArtKeys.ButtonGold] = (c, a) => UiPiecePainter.Button(c, a, Color.FromHex("#D79B22"));
        p[ArtKeys.ButtonBlue] = (c, a) => UiPiecePainter.Button(c, a, Color.FromHex("#2F6FD6"));
        foreach (var (key, painter) in RewardArt.Painters) p[key] = painter;
        foreach (var (key, painter) in FeelArt.Painters) p[key] = painter;
        return p;
    }
}
