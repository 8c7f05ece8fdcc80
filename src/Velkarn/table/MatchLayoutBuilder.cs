/*
 * Builds the node tree of a match screen under a given canvas and records in a MatchLayout the
 * parts that other code drives later. Build runs the private steps and the helper builders in
 * turn, each adding children to the same canvas and filling its own fields. Positions are box
 * centres with y growing downward: canvas children count from the top-left corner, nested boxes
 * from their parent's centre. Siblings made later lie over earlier ones, so the order of calls is
 * also the order of layers.
 */
using System.Numerics;
using Velkarn.Art;
using Velkarn.Platform;

namespace QuillonFamilyGames.Sequence;

/// <summary>
/// Looks and positions of the match screens (offline and online) in the 1920 x 1080 reference layout:
/// felt table, top bar, clock, team bars and boosters on the left, the board in the middle, the hand
/// fanned below and the match summary on the right.
/// </summary>
public static class MatchLayoutBuilder
{
    /// <summary>
    /// The coordinates below are literals written for this size, such as the 1920 wide top bar
    /// centred at 960, so changing a constant does not move them; in this class only
    /// BuildNotifications computes with the height.
    /// </summary>
    public const float ReferenceWidth = 1920;
    public const float ReferenceHeight = 1080;
    static readonly Vector2 TopLeft = Vector2.Zero;

    public const string CanvasName = "OfflineCanvas";
    /// <summary>
    /// Has to match the name given to the box in BuildBoosters and its place directly under the
    /// canvas, or a lookup by this path misses it.
    /// </summary>
    public const string BoostersPath = CanvasName + "/Boosters";

    /// <summary>
    /// Adds a full set of children on each call, so a canvas should be built once. The layout is
    /// complete only on return; the steps before that leave later fields null.
    /// </summary>
    public static MatchLayout Build(Node canvas)
    {
        var layout = new MatchLayout { Canvas = canvas };
        UiKit.Felt(canvas);
        BuildTopBar(canvas, layout);
        BuildClock(canvas, layout);
        BuildTeamBars(canvas, layout);
        BuildBoosters(canvas, layout);
        BoardBuilder.BuildBoard(canvas, layout);
        BoardBuilder.BuildHand(canvas, layout);
        layout.SeatStrip = SeatStrip.Build(canvas);
        layout.Panels = MatchPanelsLayoutBuilder.Build(canvas, new Vector2(1650, 330));
        BuildRoomInfo(canvas, layout);
        // Comes after the board and hand so that what moves on it passes over them, and before the
        // result panel so that the result covers it.
        layout.AnimationLayer = UiKit.Stretch(UiKit.Create("AnimationLayer", canvas));
        ResultPanelBuilder.Build(canvas, layout);
        BuildLoading(canvas, layout);
        // Made last, which keeps toasts above the result panel and the loading screen.
        layout.NotificationParent = BuildNotifications(canvas);
        return layout;
    }

    /// <summary>
    /// Relies on PushButton giving its node a child named "Label" that carries a Text; without it
    /// the build fails here with a null reference.
    /// </summary>
    static Text ButtonText(Button b) => b.node.Find("Label")!.GetComponent<Text>()!;

    static void BuildTopBar(Node canvas, MatchLayout layout)
    {
        // Centre (960, 45) with size 1920 x 90 covers x 0 to 1920 and y 0 to 90, and the buttons
        // below share the centre line y = 45.
        var bar = UiKit.Box("TopBar", canvas, new Vector2(960, 45), new Vector2(1920, 90), TopLeft);
        UiKit.Picture(bar, null, Palette.WithAlpha(Palette.WoodDark, 0.85f));
        // The strip runs to the window's sides; it and its buttons stay in the fitted layout's height.
        WindowFill.Extend(bar, top: false, bottom: false);
        // The width of 0 is added to the anchors' span, which the next line sets to the bar's
        // whole bottom edge, so the trim follows the bar when it is extended. Pivot y = 1 keeps
        // its 4 units inside the bar.
        var gold = UiKit.Box("Trim", bar, Vector2.Zero, new Vector2(0, 4));
        (gold.anchorMin, gold.anchorMax, gold.pivot) = (new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1));
        UiKit.Picture(gold, null, Palette.GoldDark);

        // The buttons are children of the canvas, not of the bar, so widening the bar leaves them
        // in place. Edges follow from centre and half width: LEAVE spans 15 to 165 and Sound
        // starts at 180, so a wider button needs its neighbours moved.
        layout.ExitButton = UiKit.PushButton("ExitButton", canvas, "LEAVE", ArtKeys.ButtonRed, new Vector2(90, 45), new Vector2(150, 66), 30);
        Anchor(layout.ExitButton.node);
        layout.SoundButton = UiKit.PushButton("SoundButton", canvas, "Sound ON", ArtKeys.ButtonBlue, new Vector2(280, 45), new Vector2(200, 66), 28);
        Anchor(layout.SoundButton.node);
        layout.SoundText = ButtonText(layout.SoundButton);
        layout.VibrateButton = UiKit.PushButton("VibrateButton", canvas, "Vibrate ON", ArtKeys.ButtonBlue, new Vector2(495, 45), new Vector2(210, 66), 28);
        Anchor(layout.VibrateButton.node);
        layout.VibrateText = ButtonText(layout.VibrateButton);
        layout.RoomInfoButton = UiKit.PushButton("RoomInfoButton", canvas, "ROOM INFO", ArtKeys.ButtonGold, new Vector2(715, 45), new Vector2(210, 66), 28);
        Anchor(layout.RoomInfoButton.node);

        // Spans x 870 to 1430, between ROOM INFO ending at 820 and TEAMS starting at 1465; with
        // wrapping off, longer turn texts have to fit that width.
        layout.TurnText = UiKit.Label("TurnText", canvas, "", 46, Palette.GoldLight, new Vector2(1150, 45), new Vector2(560, 70), bold: true, wrap: false);
        Anchor(layout.TurnText.node);

        layout.TeamsButton = UiKit.PushButton("TeamsButton", canvas, "TEAMS", ArtKeys.ButtonGold, new Vector2(1560, 45), new Vector2(190, 66), 28);
        Anchor(layout.TeamsButton.node);
        layout.StatsButton = UiKit.PushButton("StatsButton", canvas, "HISTORY", ArtKeys.ButtonGold, new Vector2(1780, 45), new Vector2(210, 66), 28);
        Anchor(layout.StatsButton.node);
    }

    /// <summary>UiKit boxes default to a centred anchor; the screen is laid out from the top-left corner.</summary>
    static void Anchor(Node n)
    {
        // Putting both anchors on one point keeps the node's size fixed and changes only where its
        // position is counted from. A canvas child left without this call would be placed from the
        // canvas centre.
        n.anchorMin = TopLeft;
        n.anchorMax = TopLeft;
    }

    static void BuildClock(Node canvas, MatchLayout layout)
    {
        var clock = UiKit.Box("ClockPanel", canvas, new Vector2(280, 205), new Vector2(480, 190), TopLeft);
        UiKit.Picture(clock, ArtKeys.PanelDark);
        UiKit.Label("Caption", clock, "TURN CLOCK", 26, Palette.GoldLight, new Vector2(0, -62), new Vector2(400, 40), bold: true, wrap: false);
        var ring = UiKit.Box("Ring", clock, new Vector2(0, 22), new Vector2(300, 104));
        // A radius of 50 on a height of 104 rounds the ends almost to half circles; keep it near
        // half the height if the size changes.
        UiKit.Picture(ring, null, Palette.WithAlpha(Palette.FeltDark, 0.9f)).cornerRadius = 50;
        layout.ClockText = UiKit.Label("ClockText", ring, "", 76, Palette.TextLight, new Vector2(0, -2), new Vector2(280, 96), bold: true, wrap: false);
    }

    static void BuildTeamBars(Node canvas, MatchLayout layout)
    {
        // Four bars are made whatever the match uses, and index i picks the matching team colour
        // and chip, so bar order is team order.
        layout.TeamBars = new Node[4];
        for (int i = 0; i < 4; i++)
        {
            // Centres fall at y 365, 453, 541 and 629; a step of 88 with a height of 76 leaves
            // gaps of 12, and the last bar ends at 667, above the boosters box that starts at 705.
            var bar = UiKit.Box("TeamBar" + i, canvas, new Vector2(280, 365 + i * 88), new Vector2(480, 76), TopLeft);
            UiKit.Picture(bar, null, Palette.WithAlpha(Palette.Team[i], 0.35f)).cornerRadius = 18;
            bar.AddComponent<Button>();
            UiKit.Picture(UiKit.Box("Chip", bar, new Vector2(-195, 0), new Vector2(58, 58)), ArtKeys.TeamChips[i]);
            UiKit.Label("Label", bar, "Team " + (i + 1), 34, Palette.TextLight, new Vector2(-20, 0), new Vector2(260, 60), TextAlign.MiddleLeft, bold: true, wrap: false);
            // Third child: the turn frame laid over the bar.
            var selection = UiKit.Box("Selection", bar, Vector2.Zero, new Vector2(494, 90));
            // Alpha 0 makes the frame invisible at first although its node is active. It is 7
            // units larger than the bar on each side, and raycastTarget is off so that it does not
            // take taps meant for the bar's button.
            UiKit.Picture(selection, ArtKeys.SeatRing, new Color(0, 1, 0, 0)).raycastTarget = false;
            UiKit.Label("More", bar, "players  >", 22, Palette.Parchment, new Vector2(170, 0), new Vector2(130, 40), TextAlign.MiddleRight, wrap: false);
            // Over the turn frame: the playing team's ring in its own colour where the frame keeps a fixed tint.
            var ring = UiKit.Box("TurnRing", bar, Vector2.Zero, new Vector2(494, 90));
            UiKit.Picture(ring, ArtKeys.SeatRing).raycastTarget = false;
            ring.SetActive(false);
            // Bars start hidden, so a team appears only once other code activates its bar; the
            // inner ring has its own switch and stays off even then.
            bar.SetActive(false);
            layout.TeamBars[i] = bar;
        }
    }

    static void BuildBoosters(Node canvas, MatchLayout layout)
    {
        var box = UiKit.Box("Boosters", canvas, new Vector2(280, 820), new Vector2(480, 230), TopLeft);
        UiKit.Picture(box, ArtKeys.PanelDark);
        UiKit.Label("Caption", box, "BOOSTERS", 26, Palette.GoldLight, new Vector2(0, -92), new Vector2(300, 36), bold: true, wrap: false);
        // Names, captions and ArtKeys.BoosterIcons are read with the same index, and the
        // assignments after the loop take 0, 1 and 2 as jocker, hint and sequence hint. Reordering
        // one list means reordering all of them.
        string[] names = ["JockerButton", "HintButton", "SequenceHintButton"];
        string[] captions = ["JOCKER", "HINT", "SEQ HINT"];
        var buttons = new Button[3];
        var counts = new Text[3];
        for (int i = 0; i < 3; i++)
        {
            // (i - 1) * 150 gives x -150, 0 and 150, which centres the row in the box with 22
            // units between the 128 wide icons.
            var node = UiKit.Box(names[i], box, new Vector2((i - 1) * 150, 10), new Vector2(128, 128));
            UiKit.Picture(node, ArtKeys.BoosterIcons[i]);
            buttons[i] = node.AddComponent<Button>();
            // Sits on the icon's top right corner: 48 + 26 = 74 reaches 10 past the icon's half
            // width of 64.
            var badge = UiKit.Box("Badge", node, new Vector2(48, -48), new Vector2(52, 52));
            UiKit.Picture(badge, ArtKeys.CountBadge).raycastTarget = false;
            counts[i] = UiKit.Label("Count", badge, "0", 28, Palette.TextLight, Vector2.Zero, new Vector2(46, 46), bold: true, wrap: false);
            UiKit.Label("Caption", node, captions[i], 22, Palette.Parchment, new Vector2(0, 82), new Vector2(150, 30), bold: true, wrap: false);
        }
        (layout.JockerButton, layout.HintButton, layout.SequenceHintButton) = (buttons[0], buttons[1], buttons[2]);
        (layout.JockerCount, layout.HintCount, layout.SequenceHintCount) = (counts[0], counts[1], counts[2]);
    }

    static void BuildRoomInfo(Node canvas, MatchLayout layout)
    {
        // Covers x 1380 to 1920 and y 170 to 870, over the summary panels on the right, so it is
        // built after them.
        var panel = UiKit.Box("RoomInfoPanel", canvas, new Vector2(1650, 520), new Vector2(540, 700), TopLeft);
        UiKit.Picture(panel, ArtKeys.Panel).blocksRaycasts = true;
        var plate = UiKit.Box("Title", panel, new Vector2(0, -320), new Vector2(360, 80));
        UiKit.Picture(plate, ArtKeys.ButtonGold);
        UiKit.Label("Caption", plate, "ROOM INFO", 34, Palette.TextLight, new Vector2(0, -4), new Vector2(330, 64), bold: true, wrap: false);
        // Between the title plate and the keys box, clear of the frame: the longest mode name wraps to two lines.
        layout.RoomInfoText = UiKit.Label("Text", panel, "", 28, Palette.TextDark, new Vector2(0, -52), new Vector2(440, 430), TextAlign.MiddleLeft);
        var keys = UiKit.Box("Keys", panel, new Vector2(0, 250), new Vector2(480, 150));
        UiKit.Picture(keys, null, Palette.WithAlpha(Palette.WoodDark, 0.12f)).cornerRadius = 14;
        UiKit.Label("Caption", keys, "KEYBOARD", 22, Palette.TextDark, new Vector2(0, -56), new Vector2(440, 30), bold: true, wrap: false);
        // The height of 110 gives the four lines of MatchKeyboard.Help about 27 units each, and
        // the text starts at y -41, just where the caption ends. A fifth line needs a taller box.
        UiKit.Label("Text", keys, MatchKeyboard.Help, 20, Palette.TextDark, new Vector2(0, 14), new Vector2(450, 110), TextAlign.MiddleLeft);
        var close = UiKit.CloseButton("CloseButton", panel, new Vector2(225, -320), 70);
        // Closing only deactivates the panel, so the same node and its text reference can be shown
        // again.
        close.onClick.AddListener(() => panel.SetActive(false));
        // An offset of 700 is more than the panel's width of 540, so its left edge starts at 2080,
        // beyond the 1920 wide layout.
        panel.AddComponent<SlideIn>().FromOffset = new Vector2(700, 0);
        panel.SetActive(false);
        layout.RoomInfoPanel = panel;
    }

    /// <summary>
    /// Toasts sit at the bottom of this area, which ends above the hand (a selected card standing up
    /// included), so a toast never hides the cards the player is choosing from.
    /// </summary>
    static Node BuildNotifications(Node canvas)
    {
        var area = UiKit.Stretch(UiKit.Create("Notifications", canvas));
        // The bottom inset is the distance from the screen's lower edge to 12 units above the
        // hand. If HandTop were 800, the area would end at 788 and the inset would be 1080 - 788 =
        // 292.
        area.Stretch(bottom: ReferenceHeight - (BoardBuilder.HandTop - 12));
        return area;
    }

    static void BuildLoading(Node canvas, MatchLayout layout)
    {
        var screen = UiKit.Create("LoadingScreen", canvas);
        UiKit.Dimmer(screen, 0.85f);
        UiKit.Label("Text", screen, "Dealing...", 60, Palette.GoldLight, Vector2.Zero, new Vector2(800, 100), bold: true);
        // Hidden from the start; the controller receives the node through BindLayout, and it
        // appears only when activated.
        screen.SetActive(false);
        layout.LoadingScreen = screen;
    }
}
