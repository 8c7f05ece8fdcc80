/*
 * Builds the yes/no exit panel and the booster panel, each on a full-screen dimmer with
 * DialogTemplates.Panel as its frame. Each root carries its own component, has its click handlers
 * added here, and is returned as that component without being deactivated. ExitDialog still takes
 * its actions from SetCallbacks; without them a press only closes the panel.
 */
using System.Numerics;
using Velkarn.Art;
using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>The looks of the two standalone panels, with their components wired to their buttons.</summary>
public static class PanelTemplates
{
    /// <summary>
    /// A yes/no panel: 0 the message box, 1 YES, 2 NO, 3 the single OK (hidden until the one-button form).
    /// </summary>
    public static ExitDialog ExitDialog(string message)
    {
        var root = UiKit.Create("ExitDialog", null);
        UiKit.Dimmer(root);
        // Created before the buttons, which hang on the root and not on this box:
        // ExitDialog.SetCallbacks reaches them as children 1, 2 and 3, so the creation order must
        // hold.
        var box = DialogTemplates.Panel(root, new Vector2(940, 480), "VELKARN");
        UiKit.Label("Text", box, message, 46, Palette.TextDark, new Vector2(0, -40), new Vector2(800, 220));
        var size = new Vector2(270, 100);
        var yes = UiKit.PushButton("YES Button", root, "YES", ArtKeys.ButtonGreen, new Vector2(-180, 140), size);
        var no = UiKit.PushButton("NO Button", root, "NO", ArtKeys.ButtonRed, new Vector2(180, 140), size);
        var ok = UiKit.PushButton("OK Button", root, "OK", ArtKeys.ButtonGreen, new Vector2(0, 140), size);
        ok.node.SetActive(false);

        var dialog = root.AddComponent<ExitDialog>();
        yes.onClick.AddListener(() => dialog.OnButtonClick("yes"));
        no.onClick.AddListener(() => dialog.OnButtonClick("no"));
        // Sends "yes" because the one-button form stores its action as the yes callback, and
        // OnButtonClick ignores names other than "yes" and "no".
        ok.onClick.AddListener(() => dialog.OnButtonClick("yes"));
        return dialog;
    }

    public static BoosterPop BoosterPop()
    {
        var root = UiKit.Create("BoosterPop", null);
        UiKit.Dimmer(root);
        var panel = DialogTemplates.Panel(root, new Vector2(960, 700), "BOOSTER");
        var pop = root.AddComponent<BoosterPop>();
        pop.titleText = UiKit.Label("Name", panel, "", 48, Palette.TextDark, new Vector2(0, -245), new Vector2(800, 64), bold: true, wrap: false);
        // The icon spans -380 to -180 across, and the left-aligned total and the usable box both
        // start at -120, leaving a gap of 60.
        pop.iconImage = UiKit.Picture(UiKit.Box("Icon", panel, new Vector2(-280, -80), new Vector2(200, 200)), ArtKeys.BoosterIcons[0]);
        pop.totalCntText = UiKit.Label("Total", panel, "", 40, Palette.TextDark, new Vector2(110, -130), new Vector2(460, 60), TextAlign.MiddleLeft);
        var usableBox = UiKit.Box("UsableBox", panel, new Vector2(110, -50), new Vector2(460, 60));
        UiKit.Picture(usableBox, ArtKeys.PanelDark);
        // The usable text is a child of this box, so hiding the container hides the text with it.
        pop.usableContainer = usableBox;
        pop.usableText = UiKit.Label("Usable", usableBox, "", 32, Palette.TextLight, Vector2.Zero, new Vector2(440, 52));
        pop.descriptionText = UiKit.Label("Description", panel, "", 32, Palette.TextDark, new Vector2(0, 90), new Vector2(820, 150));
        var use = UiKit.PushButton("Use Button", panel, "USE", ArtKeys.ButtonGreen, new Vector2(-180, 250), new Vector2(270, 100));
        var close = UiKit.PushButton("Close Button", panel, "CLOSE", ArtKeys.ButtonRed, new Vector2(180, 250), new Vector2(270, 100));
        use.onClick.AddListener(pop.OnClickUse);
        close.onClick.AddListener(pop.OnClickClose);
        return pop;
    }
}
