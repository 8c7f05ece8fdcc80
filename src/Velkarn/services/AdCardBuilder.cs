/*
 * Assembles the node tree of one ad card under the given canvas and returns the AdCard component
 * whose fields point at the parts that change later. Only the layout is settled here: the
 * countdown and status labels start empty and neither button has a listener, so AdCardLayer
 * attaches the close and click handlers once Build returns and fills the labels from its
 * countdown.
 */
using System.Numerics;
using Velkarn.Art;
using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>Looks of the full-screen ad card: a house advert for the game's own tables, a countdown and a close control.</summary>
public static class AdCardBuilder
{
    public const string RootName = "AdCard";

    public static AdCard Build(Node canvas, bool rewarded)
    {
        var root = UiKit.Create(RootName, canvas);
        UiKit.Dimmer(root, 0.9f);
        var card = UiKit.Box("Card", root, new Vector2(0, 10), new Vector2(1240, 780));
        UiKit.Picture(card, ArtKeys.Panel);
        var plate = UiKit.Box("Title", card, new Vector2(0, -384), new Vector2(440, 86));
        UiKit.Picture(plate, ArtKeys.ButtonGold);
        UiKit.Label("Caption", plate, rewarded ? "REWARDED AD" : "ADVERTISEMENT", 36, Palette.TextLight, new Vector2(0, -4), new Vector2(400, 70), bold: true, wrap: false);

        // Sits on the root, not the inner card, so destroying this component's node takes the
        // dimmer and the whole card away together.
        var ad = root.AddComponent<AdCard>();
        ad.isRewarded = rewarded;

        var body = UiKit.Box("Body", card, new Vector2(0, -20), new Vector2(1060, 500));
        UiKit.Picture(body, ArtKeys.Felt).cornerRadius = 28;
        // The whole felt area is the click target; a click reports the ad as clicked and leaves
        // the card open.
        ad.bodyButton = body.AddComponent<Button>();
        UiKit.Picture(UiKit.Box("Logo", body, new Vector2(0, -110), new Vector2(560, 250)), ArtKeys.Logo);
        UiKit.Label("Pitch", body, "Gold Tables are open tonight!", 52, Palette.GoldLight, new Vector2(0, 80), new Vector2(980, 80), bold: true, wrap: false);
        UiKit.Label("Sub", body, "Bigger stakes, faster turns, four teams. Bring your friends.", 34, Palette.TextLight, new Vector2(0, 160), new Vector2(980, 60), wrap: false);

        var badge = UiKit.Box("Countdown", card, new Vector2(-460, 290), new Vector2(110, 110));
        UiKit.Picture(badge, ArtKeys.CountBadge);
        ad.countdownText = UiKit.Label("Count", badge, "", 50, Palette.TextLight, Vector2.Zero, new Vector2(90, 90), bold: true, wrap: false);
        ad.statusText = UiKit.Label("Status", card, "", 34, Palette.TextDark, new Vector2(0, 290), new Vector2(660, 90), wrap: false);

        ad.closeButton = UiKit.PushButton("CloseButton", card, "CLOSE", ArtKeys.ButtonRed, new Vector2(460, 290), new Vector2(200, 90), 34);
        root.SetAsLastSibling();
        return ad;
    }
}
