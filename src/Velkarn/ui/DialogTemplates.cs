/*
 * Builds the node trees of the message, booster and rating dialogs and of toasts, plus the titled
 * panel that PanelTemplates also uses. PresentationLayer hands the four builders to GeneralFX as
 * delegates, which calls one per showing, parents the tree, fills in the message where it takes
 * one and activates it. Node names and child order are a contract, since GeneralFX finds nodes by
 * name or index. Negative Y offsets point up.
 */
using System.Numerics;
using Velkarn.Art;
using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>
/// The looks of the presenter's templates. Each builder returns a fresh inactive tree: a dimmer whose
/// child 0 is the panel, the panel holding the named buttons and texts that <see cref="GeneralFX"/> looks up.
/// </summary>
public static class DialogTemplates
{
    static readonly Vector2 ButtonSize = new(270, 100);

    /// <summary>
    /// The text stays empty and the buttons unwired here: GeneralFX.ShowDialog sets the message,
    /// chooses YES and NO or OK, and adds the click handlers.
    /// </summary>
    public static Node PopDialog()
    {
        var root = UiKit.Create("PopDialog", null);
        UiKit.Dimmer(root);
        var panel = Panel(root, new Vector2(980, 560), "VELKARN");
        UiKit.Label("Text", panel, "", 46, Palette.TextDark, new Vector2(0, -40), new Vector2(820, 270));
        AnswerButtons(panel, 180);

        // ShowDialog looks this badge up by its exact name and writes the countdown, 5 to 0, into
        // its child 0, so Count must stay the first child. It shows only when auto-reject is
        // requested.
        var timer = UiKit.Box("Timmer", panel, new Vector2(410, -200), new Vector2(96, 96));
        UiKit.Picture(timer, ArtKeys.CountBadge);
        UiKit.Label("Count", timer, "5", 44, Palette.TextLight, Vector2.Zero, new Vector2(80, 80), bold: true, wrap: false);
        timer.SetActive(false);

        root.SetActive(false);
        return root;
    }

    public static Node BoosterDialog()
    {
        var root = UiKit.Create("BoosterPopDialog", null);
        UiKit.Dimmer(root);
        var panel = Panel(root, new Vector2(1040, 680), "BOOSTER");
        var icon = UiKit.Box("BoosterIcon", panel, new Vector2(0, -170), new Vector2(170, 170));
        // Remains in place when ShowBoosterDialog gets an index outside BoosterIcons; a valid
        // index replaces it.
        UiKit.Picture(icon, ArtKeys.BoosterIcons[0]);
        UiKit.Label("Text", panel, "", 32, Palette.TextDark, new Vector2(0, 40), new Vector2(900, 230));
        AnswerButtons(panel, 230);
        root.SetActive(false);
        return root;
    }

    public static Node RatingsDialog()
    {
        var root = UiKit.Create("RatingsDialog", null);
        UiKit.Dimmer(root);
        var panel = Panel(root, new Vector2(1000, 600), "ENJOYING VELKARN?");
        for (int i = 0; i < 5; i++)
            UiKit.Picture(UiKit.Box("Star " + i, panel, new Vector2((i - 2) * 110, -130), new Vector2(96, 96)), ArtKeys.RatingStar);
        UiKit.Label("Text", panel, "If you enjoy the game, please take a moment to rate it.\nThank you for your support!", 36,
            Palette.TextDark, new Vector2(0, 10), new Vector2(860, 140));
        var rateNow = UiKit.PushButton("RateNow Button", panel, "RATE NOW", ArtKeys.ButtonGreen, new Vector2(-300, 190), ButtonSize);
        var notNow = UiKit.PushButton("NotNow Button", panel, "NOT NOW", ArtKeys.ButtonBlue, new Vector2(0, 190), ButtonSize);
        var never = UiKit.PushButton("Never Button", panel, "NEVER", ArtKeys.ButtonRed, new Vector2(300, 190), ButtonSize);
        // GeneralFX.showRatingsDialog adds no listeners, so the buttons are bound here to this
        // component.
        var dialog = root.AddComponent<RatingsDialog>();
        rateNow.onClick.AddListener(dialog.onClickRateNow);
        notNow.onClick.AddListener(dialog.onClickNotNow);
        never.onClick.AddListener(dialog.onClickNever);
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// A toast: a click-through layer over its parent whose child 0 is the pill holding the text, near the
    /// parent's bottom edge and as wide as its middle.
    /// </summary>
    public static Node Toast()
    {
        var root = UiKit.Stretch(UiKit.Create("Toast", null));
        var pill = UiKit.Create("Pill", root);
        // Anchors at 15% and 85% with a zero width delta give 70% of the parent, 1344 on a
        // 1920-wide layer.
        pill.anchorMin = new Vector2(0.15f, 1);
        pill.anchorMax = new Vector2(0.85f, 1);
        pill.pivot = new Vector2(0.5f, 1);
        pill.sizeDelta = new Vector2(0, 96);
        pill.anchoredPosition = new Vector2(0, -60);
        UiKit.Picture(pill, ArtKeys.Toast);
        var text = UiKit.Label("Text", pill, "", 36, Palette.TextLight, Vector2.Zero, Vector2.Zero);
        // Stretch replaces the label's zero-size box and resets sizeDelta, so the inset has to
        // follow it: 24 off each side, 8 off top and bottom.
        UiKit.Stretch(text.node).sizeDelta = new Vector2(-48, -16);
        root.SetActive(false);
        return root;
    }

    /// <summary>The panel (child 0 of a dialog) with its title plate above the top edge.</summary>
    public static Node Panel(Node root, Vector2 size, string title)
    {
        var panel = UiKit.Box("Panel", root, Vector2.Zero, size);
        UiKit.Picture(panel, ArtKeys.Panel);
        // For a 560-high panel the centre lands at -274, so the plate spans -317 to -231 and rises
        // 37 above the panel's edge at -280.
        var plate = UiKit.Box("Title", panel, new Vector2(0, -size.Y / 2 + 6), new Vector2(440, 86));
        UiKit.Picture(plate, ArtKeys.ButtonGold);
        UiKit.Label("Caption", plate, title, 38, Palette.TextLight, new Vector2(0, -4), new Vector2(400, 70), bold: true, wrap: false);
        return panel;
    }

    /// <summary>
    /// OK spans -135 to 135 and overlaps both YES (-315 to -45) and NO (45 to 315), so
    /// GeneralFX.ShowButtons shows either the pair or OK alone.
    /// </summary>
    static void AnswerButtons(Node panel, float y)
    {
        UiKit.PushButton("YES Button", panel, "YES", ArtKeys.ButtonGreen, new Vector2(-180, y), ButtonSize);
        UiKit.PushButton("NO Button", panel, "NO", ArtKeys.ButtonRed, new Vector2(180, y), ButtonSize);
        UiKit.PushButton("OK Button", panel, "OK", ArtKeys.ButtonGreen, new Vector2(0, y), ButtonSize);
    }
}
