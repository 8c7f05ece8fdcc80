/*
 * Creates the menu's nodes and stores in MainSceneUiHandler those it must change later, such as
 * texts, fill images and popups. Build lays out the screen itself; ServerMessage and Loading are
 * separate so that MainScene can add them after the panels. Controls bind straight to handler
 * methods, so the handler must exist before Build runs, but its fields are filled along the way.
 * Positions are offsets from an anchor to a box's centre, with y growing downwards.
 */
using System.Numerics;
using Velkarn.Art;
using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>
/// Looks of the main menu in the 1920 x 1080 reference layout: the player's header, the word mark, the
/// three mode cards, the bottom row of icon buttons, the ad-free banner and the menu's covers. It sets
/// the controller's screen parts and binds each control to its operation.
/// </summary>
public static class MainSceneLayout
{
    public const string CanvasName = "MainCanvas";

    /// <summary>
    /// Anchors as fractions of the parent: x 0.5 is the middle, y 0 the upper edge and y 1 the
    /// lower. Offsets from Bottom are therefore negative to move up into the screen.
    /// </summary>
    static readonly Vector2 Top = new(0.5f, 0);
    static readonly Vector2 Bottom = new(0.5f, 1);

    public static void Build(Node canvas, MainSceneUiHandler ui)
    {
        UiKit.Felt(canvas);
        Header(canvas, ui);
        UiKit.Picture(UiKit.Box("Logo", canvas, new Vector2(0, 300), new Vector2(620, 270), Top), ArtKeys.Logo);
        Modes(canvas, ui);
        BottomBar(canvas, ui);
        MoreGames(canvas, ui);
        AdFreeBanner(canvas, ui);
    }

    static Node Header(Node canvas, MainSceneUiHandler ui)
    {
        // Centred 88 below the top edge and 150 high, so it covers 13 to 163. The children below
        // are placed from the header's centre.
        var header = UiKit.Box("Header", canvas, new Vector2(0, 88), new Vector2(1880, 150), Top);
        UiKit.Picture(header, ArtKeys.PanelDark);

        // The ring carries the click, and the 112-wide avatar inside its 132 leaves a rim of 10
        // all round.
        var ring = UiKit.Box("AvatarButton", header, new Vector2(-855, 0), new Vector2(132, 132));
        UiKit.Picture(ring, MenuArt.Ring);
        ring.AddComponent<Button>().onClick.AddListener(ui.onClickProfile);
        ui.PlayerImage = UiKit.Picture(UiKit.Box("Avatar", ring, Vector2.Zero, new Vector2(112, 112)), ArtKeys.Avatar(0));

        ui.PlayerName = UiKit.Label("PlayerName", header, "", 44, Palette.TextLight, new Vector2(-555, -30), new Vector2(440, 58),
            TextAlign.MiddleLeft, bold: true, wrap: false);
        ui.PlayerLevel = UiKit.Label("PlayerLevel", header, "", 32, Palette.GoldLight, new Vector2(-705, 32), new Vector2(140, 44),
            TextAlign.MiddleLeft, bold: true, wrap: false);
        var bar = UiKit.Box("LevelBar", header, new Vector2(-475, 32), new Vector2(300, 28));
        UiKit.Picture(bar, MenuArt.Bar);
        // The fill stretches over the whole bar and is revealed from the side by fillAmount, so
        // progress changes that value and not the node's size. At 0 the bar is empty; 0.5 would
        // show 150 of its 300 units.
        var fill = UiKit.Picture(UiKit.Stretch(UiKit.Create("Fill", bar)), MenuArt.BarFill);
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0;
        ui.ProgressImage = fill;

        var coins = UiKit.Box("Coins", header, new Vector2(-40, 0), new Vector2(420, 92));
        UiKit.Picture(coins, MenuArt.Bar);
        UiKit.Picture(UiKit.Box("CoinIcon", coins, new Vector2(-170, 0), new Vector2(84, 84)), MenuArt.Coin);
        ui.Playerbalance = UiKit.Label("Balance", coins, "", 46, Palette.GoldLight, new Vector2(5, 0), new Vector2(250, 66), bold: true, wrap: false);
        var plus = UiKit.PushButton("AddCoinsButton", coins, "+", ArtKeys.ButtonGreen, new Vector2(172, 0), new Vector2(72, 72), 50);
        plus.onClick.AddListener(() => ui.OnStoreClick(0));

        // Position ties three things together: the icon at the same index in ArtKeys.BoosterIcons,
        // the store section (index + 1, as the coin button uses 0) and the count text handed over
        // after the loop. Reordering the names alone would mismatch them.
        var boosters = new[] { "Joker", "Hint", "SequenceHint" };
        var counts = new Text[3];
        for (int i = 0; i < 3; i++)
        {
            // A copy made per pass, because the click lambda would otherwise share the loop
            // variable. All three buttons would then ask for section 4, the value after the loop
            // ends.
            int section = i + 1;
            // Centres fall at 330, 495 and 660; with a width of 150 that leaves gaps of 15.
            var b = UiKit.Box(boosters[i] + "Button", header, new Vector2(330 + i * 165, 0), new Vector2(150, 100));
            UiKit.Picture(b, MenuArt.Bar);
            b.AddComponent<Button>().onClick.AddListener(() => ui.OnStoreClick(section));
            UiKit.Picture(UiKit.Box("Icon", b, new Vector2(-32, 0), new Vector2(80, 80)), ArtKeys.BoosterIcons[i]);
            counts[i] = UiKit.Label("Count", b, "0", 38, Palette.TextLight, new Vector2(40, 0), new Vector2(64, 56), bold: true, wrap: false);
        }
        ui.jockerText = counts[0];
        ui.hintText = counts[1];
        ui.sequenceHintText = counts[2];

        var gear = UiKit.Box("SettingsButton", header, new Vector2(860, 0), new Vector2(112, 112));
        gear.AddComponent<Button>().onClick.AddListener(ui.onClickDisplaySettings);
        // The gear picture is a child of the button and not on it, so the handler can alter the
        // icon while the click node stays put.
        var gearIcon = UiKit.Box("Icon", gear, Vector2.Zero, new Vector2(112, 112));
        UiKit.Picture(gearIcon, ArtKeys.IconSettings);
        ui.settingsIcon = gearIcon;
        return header;
    }

    static void Modes(Node canvas, MainSceneUiHandler ui)
    {
        // The cards are 500 wide at -560, 0 and 560, so they stand 60 apart and span 1620 of the
        // row's 1700.
        var modes = UiKit.Box("Modes", canvas, new Vector2(0, 640), new Vector2(1700, 400), Top);
        Mode(modes, "SinglePlayerButton", -560, ArtKeys.ButtonGreen, MenuArt.Cards, "SINGLE PLAYER", "Play against bots").onClick.AddListener(ui.onClickSinglePlayer);
        Mode(modes, "OnlineButton", 0, ArtKeys.ButtonBlue, MenuArt.Globe, "ONLINE", "Matchmaking with players").onClick.AddListener(ui.onClickMultiplayerPlayer);
        Mode(modes, "FriendsButton", 560, ArtKeys.ButtonGold, MenuArt.Friends, "PLAY WITH FRIENDS", "Private room with a code").onClick.AddListener(() => ui.onClickPlayWithFriends(0));
    }

    /// <summary>
    /// Builds one card and returns its button unbound, leaving the caller to attach the click. The
    /// style is the art key of the card's background.
    /// </summary>
    static Button Mode(Node parent, string name, float x, string style, string icon, string caption, string subtitle)
    {
        var card = UiKit.Box(name, parent, new Vector2(x, 0), new Vector2(500, 380));
        UiKit.Picture(card, style);
        var button = card.AddComponent<Button>();
        UiKit.Picture(UiKit.Box("Icon", card, new Vector2(0, -70), new Vector2(190, 190)), icon);
        UiKit.Label("Label", card, caption, 50, Palette.TextLight, new Vector2(0, 75), new Vector2(450, 64), bold: true, wrap: false);
        UiKit.Label("Subtitle", card, subtitle, 30, Palette.Parchment, new Vector2(0, 130), new Vector2(440, 44), wrap: false);
        return button;
    }

    static void BottomBar(Node canvas, MainSceneUiHandler ui)
    {
        var bar = UiKit.Box("BottomBar", canvas, new Vector2(0, -100), new Vector2(1880, 176), Bottom);
        UiKit.Picture(bar, ArtKeys.PanelDark);
        // The names serve as node names and also as the keys of the switch below. Entries whose
        // handler method takes an argument are wrapped in a lambda; the rest pass the method
        // itself.
        var items = new (string name, string icon, string caption, Action click)[]
        {
            ("DailyBonusButton", ArtKeys.IconGift, "DAILY BONUS", ui.onClickDailyBonus),
            ("DailyTaskButton", MenuArt.Task, "DAILY TASKS", ui.onClickDailyTask),
            ("InboxButton", MenuArt.Mail, "INBOX", ui.onClickInbox),
            ("StoreButton", MenuArt.Store, "STORE", () => ui.OnStoreClick(0)),
            ("WatchAdButton", MenuArt.Ad, "FREE COINS", ui.onWatchAdClick),
            ("InviteButton", MenuArt.Invite, "INVITE", ui.onInvite),
            ("FeedbackButton", MenuArt.Feedback, "FEEDBACK", ui.onClickFeedback),
            ("ExitButton", MenuArt.Exit, "EXIT", () => ui.onClickExit(true)),
        };
        for (int i = 0; i < items.Length; i++)
        {
            var (name, icon, caption, click) = items[i];
            // Eight items run from -805 to 805, centred in the bar with gaps of 20. A ninth would
            // land at 1035, past the bar's edge at 940, so adding one means changing the start and
            // step.
            var item = UiKit.Box(name, bar, new Vector2(-805 + i * 230, 0), new Vector2(210, 160));
            item.AddComponent<Button>().onClick.AddListener(click);
            var picture = UiKit.Box("Icon", item, new Vector2(0, -22), new Vector2(104, 104));
            UiKit.Picture(picture, icon);
            UiKit.Label("Label", item, caption, 28, Palette.GoldLight, new Vector2(0, 55), new Vector2(206, 38), bold: true, wrap: false);
            // Hands over the icons the handler changes at run time. An entry renamed in the table
            // but not here would still show, yet its handler field would stay unset without any
            // error.
            switch (name)
            {
                case "DailyBonusButton":
                    ui.dailyBonusIcon = picture;
                    break;
                case "DailyTaskButton":
                    ui.dailyTaskIcon = picture;
                    var tick = UiKit.Picture(UiKit.Box("Tick", picture, new Vector2(34, 30), new Vector2(50, 50)), MenuArt.Tick);
                    // Filled vertically from 0, so the tick is invisible until the handler raises
                    // the amount.
                    tick.fillMethod = FillMethod.Vertical;
                    tick.fillAmount = 0;
                    ui.dailyTaskTickIcon = tick;
                    break;
                case "InboxButton":
                    var mark = UiKit.Box("Exclaim", picture, new Vector2(38, -34), new Vector2(46, 46));
                    UiKit.Picture(mark, MenuArt.Exclaim);
                    // Hidden from the start; the handler holds the node and can activate it.
                    mark.SetActive(false);
                    ui.inboxExclaimIcon = mark;
                    break;
            }
        }
    }

    static void MoreGames(Node canvas, MainSceneUiHandler ui)
    {
        // Anchored to the canvas's top left corner, so it spans 40 to 340 across and 170 to 370
        // down.
        var more = UiKit.Box("MoreGames", canvas, new Vector2(190, 270), new Vector2(300, 200), new Vector2(0, 0));
        UiKit.Label("Caption", more, "MORE GAMES", 30, Palette.GoldLight, new Vector2(0, -70), new Vector2(290, 40), bold: true, wrap: false);
        UiKit.PushButton("AndroidButton", more, "ANDROID", ArtKeys.ButtonBlue, new Vector2(0, -10), new Vector2(250, 66), 30).onClick.AddListener(ui.OnClickAndroidDeveloper);
        UiKit.PushButton("IosButton", more, "iOS", ArtKeys.ButtonBlue, new Vector2(0, 66), new Vector2(250, 66), 30).onClick.AddListener(ui.OnClickiOSDeveloper);
    }

    static void AdFreeBanner(Node canvas, MainSceneUiHandler ui)
    {
        // Anchored to the top right corner: the centre lies 330 in from the edge and half the
        // width is 300, which leaves a margin of 30.
        var banner = UiKit.Box("RemovedAdsBanner", canvas, new Vector2(-330, 270), new Vector2(600, 124), new Vector2(1, 0));
        UiKit.Picture(banner, MenuArt.Bar);
        ui.removeAdsTimerText = UiKit.Label("Text", banner, "", 30, Palette.GoldLight, Vector2.Zero, new Vector2(560, 104), bold: true);
        ui.removedAdsTimerBG = banner;
        // The text is empty at this point, so the banner stays hidden until the handler shows it.
        banner.SetActive(false);
    }

    /// <summary>The message the servers left for the player, with an OK that hides it.</summary>
    public static void ServerMessage(Node canvas, MainSceneUiHandler ui)
    {
        // The root fills the canvas and holds both the dimmer and the dialog, so switching this
        // one node shows or hides them together.
        var root = UiKit.Stretch(UiKit.Create("ServerMessagePopup", canvas));
        UiKit.Dimmer(root, 0.6f);
        var panel = DialogTemplates.Panel(root, new Vector2(1000, 580), "MESSAGE");
        ui.ServerMessageText = UiKit.Label("Text", panel, "", 40, Palette.TextDark, new Vector2(0, -30), new Vector2(840, 280));
        UiKit.PushButton("OK Button", panel, "OK", ArtKeys.ButtonGreen, new Vector2(0, 190), new Vector2(270, 100)).onClick.AddListener(ui.onClickHideServerMessage);
        ui.ServerMessagePopup = root;
        root.SetActive(false);
    }

    /// <summary>The cover shown while the menu waits for the server; it blocks every control and the back key.</summary>
    public static void Loading(Node canvas, MainSceneUiHandler ui)
    {
        var root = UiKit.Stretch(UiKit.Create("LoadingPanel", canvas));
        UiKit.Dimmer(root, 0.7f);
        UiKit.Label("Text", root, "Loading...", 60, Palette.GoldLight, Vector2.Zero, new Vector2(600, 100), bold: true, wrap: false);
        // The handler gets the root, not the text, so activating it brings up the dimmer and
        // caption at once.
        ui.LoadingPanel = root;
        root.SetActive(false);
    }
}
