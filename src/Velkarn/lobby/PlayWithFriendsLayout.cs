/*
 * Builds the private-room screen as a node tree in code and wires its buttons to the handlers in
 * the other part of PlayWithFriendsRoom. Build creates the panel and the room component first,
 * then BuildCodeEntry, BuildLobby and BuildLoading add the create and join tabs, the seat lobby
 * and the waiting overlay. Nodes whose state changes later are stored in fields of the room, and
 * the handlers show, hide or refill them. LobbySeatWidget bundles the nodes of one seat and knows
 * how to place itself and show its team.
 */
using System.Numerics;
using Velkarn.Art;
using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>One lobby seat: name, team radios 1-4, a background per team and the remove-bot control.</summary>
public sealed class LobbySeatWidget
{
    /// <summary>
    /// The null! fields are filled by Seat before it returns the widget, so code that reads
    /// lobbyPlayers needs no null checks on them.
    /// </summary>
    public Node Root = null!;
    public Text Name = null!;
    public Image Background = null!;
    /// <summary>The four radio marks, and inside each the "On" mark shown when selected.</summary>
    public Node[] Radios = [];
    /// <summary>
    /// Runs parallel to Radios: index k in both stands for team k + 1.
    /// </summary>
    public Node[] RadioOn = [];
    public Node RemoveBot = null!;

    /// <summary>A bot seat's level: the admin steps through the levels with it.</summary>
    public Node Level = null!;
    public Text LevelText = null!;

    public static readonly Color Neutral = Color.FromHex("#2A1A10");

    /// <summary>Rooms of up to four seats use one centred column, larger ones two.</summary>
    public void Place(int index, int seats)
    {
        // With 8 seats, index 5 gives column 1 and row 1, so (380, -67). With 3 seats, index 2
        // stays in the centre column at (0, 68). The four rows lie at -202, -67, 68 and 203.
        bool single = seats <= 4;
        int column = single ? 0 : index / 4, row = index % 4;
        Root.anchoredPosition = new Vector2(single ? 0 : column == 0 ? -380 : 380, -202 + row * 135);
    }

    /// <summary>Selects team 1-4 (0 = none): its radio on, the others off, its background.</summary>
    public void ShowTeam(int team)
    {
        // Team numbers start at 1 and array indexes at 0; team 0 matches no index, so every mark
        // goes off.
        for (int k = 0; k < RadioOn.Length; k++)
            RadioOn[k].SetActive(k + 1 == team);
        Background.color = team is >= 1 and <= 4 ? Palette.Darker(Palette.Team[team - 1], 0.35f) : Neutral;
    }
}

// The screen parts and their layout.
public partial class PlayWithFriendsRoom
{
    /// <summary>
    /// Nullable because Build fills these after the component exists; the handlers reach them with
    /// ?. and so also run without a layout.
    /// </summary>
    public Node? CodeEntry, CreatePanel, JoinPanel, CreateTabOn, JoinTabOn;
    public Node? Lobby, StartButton, AddBotButton, BlockPanel, LoadingPanel, MicButton, SpeakerButton, ShareButton, MemberNote;
    public Text? RoomCodeText, ModeText, BalanceText;
    public Image? MicImage, SpeakerImage;
    public InputField? CodeInput;
    public Dropdown? ModeList;
    /// <summary>Selection marks of the entry fee, voice, turn time and sequence groups.</summary>
    public Node[][] OptionMarks = [];
    /// <summary>
    /// Index i shows team_player_map[i], so the order of the widgets is the seat order of the
    /// lobby.
    /// </summary>
    public LobbySeatWidget[] lobbyPlayers = [];

    public const string RootName = "PlayWithFriendsRooms";
    public const float PanelWidth = 1640;
    public const float PanelHeight = 980;

    /// <summary>
    /// The position in this list is the mode index: onModeChanged looks up Modes with it and
    /// onClickCreateBtn turns it into a GameType. The order here must therefore match
    /// MatchFormats.All, or the label would name another mode than the one created.
    /// </summary>
    public static readonly string[] ModeLabels =
    [
        "1 VS 1", "1 VS 1 VS 1", "1 VS 1 VS 1 VS 1", "2 VS 2", "2 VS 2 VS 2", "2 VS 2 VS 2 VS 2", "3 VS 3", "4 VS 4",
    ];

    /// <summary>
    /// The component is added before the parts are built, since each part hands the room's methods
    /// to its buttons and stores its nodes in the room. The finished root is hidden; display opens
    /// it.
    /// </summary>
    public static PlayWithFriendsRoom Build(Node canvas)
    {
        VoiceArt.RegisterAll();
        var root = UiKit.Stretch(UiKit.Create(RootName, canvas));
        UiKit.Dimmer(root, 0.6f);
        var panel = DialogTemplates.Panel(root, new Vector2(PanelWidth, PanelHeight), "PLAY WITH FRIENDS");
        var room = root.AddComponent<PlayWithFriendsRoom>();

        var balance = UiKit.Box("Balance", panel, new Vector2(-PanelWidth / 2 + 200, -PanelHeight / 2 + 70), new Vector2(280, 70));
        UiKit.Picture(balance, ArtKeys.PanelDark);
        UiKit.Picture(UiKit.Box("Coin", balance, new Vector2(-100, 0), new Vector2(52, 52)), MenuArt.Coin);
        // The 0 is only a start value; Display writes the player's balance each time the panel is
        // shown.
        room.BalanceText = UiKit.Label("Text", balance, "0", 36, Palette.GoldLight, new Vector2(30, 0), new Vector2(190, 56), bold: true, wrap: false);

        BuildCodeEntry(room, panel);
        BuildLobby(room, panel);
        BuildLoading(room, canvas);
        root.SetActive(false);
        return room;
    }

    static void BuildCodeEntry(PlayWithFriendsRoom room, Node panel)
    {
        var entry = room.CodeEntry = UiKit.Stretch(UiKit.Create("CodeEntry", panel));
        // Tab returns its gold overlay, not the tab, so SelectTab can switch the highlight while
        // both tabs stay visible and can be pressed.
        room.CreateTabOn = Tab(entry, "CreateTab", "CREATE ROOM", -230, room.onClickCreateRoom);
        room.JoinTabOn = Tab(entry, "JoinTab", "JOIN ROOM", 230, room.onClickJoinRoom);
        UiKit.CloseButton("CloseButton", entry, new Vector2(PanelWidth / 2 - 40, -PanelHeight / 2 + 40)).onClick.AddListener(room.onClickCloseRoom);

        var create = room.CreatePanel = UiKit.Stretch(UiKit.Create("CreatePanel", entry));
        // The labels are made from EntryFees itself, so button i and EntryFees[i] cannot drift
        // apart; the turn times work the same way from RoomTimes.
        var fees = Options(create, "EntryFee", "ENTRY FEE", -230, EntryFees.Select(f => f.ToKMBTFormat()).ToArray(), room.SelectEntryFee, coins: true);
        var times = Options(create, "RoomTime", "TURN TIME", -110, RoomTimes.Select(t => t + "s").ToArray(), room.SelectRoomTime);
        // These labels are written out by hand and must keep the order and length of
        // SequenceCounts, because SelectSequenceCount receives only the button's index.
        var sequences = Options(create, "SequenceCount", "SEQUENCES", 10, ["1", "2", "3"], room.SelectSequenceCount);
        // The third choice lets the room's spectators hear and speak too.
        var voice = Options(create, "AudioChat", "VOICE CHAT", 130, ["OFF", "ON", "+WATCHERS"], room.SelectAudioChat);
        // The order is fixed by the group numbers that the Select methods pass to Mark: 0 fee, 1
        // voice, 2 turn time, 3 sequences. Swapping two entries would light up the mark in the
        // wrong row.
        room.OptionMarks = [fees, voice, times, sequences];

        UiKit.Label("ModeCaption", create, "MODE", 34, Palette.TextDark, new Vector2(-560, 250), new Vector2(260, 60), TextAlign.MiddleLeft, bold: true, wrap: false);
        var modeBox = UiKit.Box("ModeList", create, new Vector2(-130, 250), new Vector2(520, 80));
        UiKit.Picture(modeBox, ArtKeys.PanelDark);
        var mode = room.ModeList = modeBox.AddComponent<Dropdown>();
        mode.fontSize = 34;
        mode.textColor = Palette.TextLight;
        mode.listColor = Palette.WoodDark;
        mode.captionText = UiKit.Label("Caption", modeBox, "", 36, Palette.GoldLight, Vector2.Zero, new Vector2(480, 64), bold: true, wrap: false);
        mode.AddOptions(ModeLabels);
        // The passed value is ignored, as onModeChanged reads the list itself; that lets
        // SelectMode call it without a list too.
        mode.onValueChanged = _ => room.onModeChanged();

        UiKit.PushButton("CreateButton", create, "CREATE", ArtKeys.ButtonGreen, new Vector2(0, 385), new Vector2(360, 96), 44)
            .onClick.AddListener(room.onClickCreateBtn);

        var join = room.JoinPanel = UiKit.Stretch(UiKit.Create("JoinPanel", entry));
        UiKit.Label("Hint", join, "Enter the room code your friend shared with you", 40, Palette.TextDark, new Vector2(0, -120), new Vector2(1200, 70), wrap: false);
        var input = UiKit.Box("CodeInput", join, new Vector2(0, 10), new Vector2(620, 110));
        UiKit.Picture(input, null, Color.FromHex("#FFFDF6")).cornerRadius = 18;
        var field = room.CodeInput = input.AddComponent<InputField>();
        field.fontSize = 54;
        field.textColor = Palette.TextDark;
        field.placeholder = "ROOM CODE";
        field.alignment = TextAlign.MiddleCenter;
        field.characterLimit = 24;
        var paste = UiKit.PushButton("PasteButton", join, "PASTE", ArtKeys.ButtonBlue, new Vector2(450, 10), new Vector2(220, 90), 36);
        // Replaces whatever was typed. A clipboard without text counts as an empty string, which
        // leaves the field empty.
        paste.onClick.AddListener(() => field.text = CodeFromText(Clipboard.GetText() ?? ""));
        UiKit.PushButton("JoinButton", join, "JOIN", ArtKeys.ButtonGreen, new Vector2(-200, 200), new Vector2(360, 96), 44)
            .onClick.AddListener(room.onClickJoinBtn);
        UiKit.PushButton("WatchButton", join, "WATCH", ArtKeys.ButtonBlue, new Vector2(200, 200), new Vector2(360, 96), 44)
            .onClick.AddListener(room.onClickWatchBtn);
    }

    /// <summary>The room code of a pasted invitation, or the pasted text itself when it is not one.</summary>
    public static string CodeFromText(string text)
    {
        // ShareText writes this same marker directly before the room code, so the two must change
        // together. The ordinal search is case-sensitive: "code:" is not found and the text is
        // then taken whole.
        const string marker = "Code:";
        int at = text.IndexOf(marker, StringComparison.Ordinal);
        if (at < 0)
            return text.Trim();
        // For "Join my Room using this Code:AB12\nDownload the game" the rest is "AB12\nDownload
        // the game", and the cut at the line break leaves "AB12". With no line break the code runs
        // to the end of the text. Trim also drops a carriage return left by Windows line ends.
        string rest = text[(at + marker.Length)..];
        int end = rest.IndexOf('\n');
        return (end < 0 ? rest : rest[..end]).Trim();
    }

    /// <summary>
    /// The gold overlay is made before the label so that the caption is drawn on top of it.
    /// </summary>
    static Node Tab(Node parent, string name, string caption, float x, Action onClick)
    {
        var tab = UiKit.Box(name, parent, new Vector2(x, -350), new Vector2(420, 90));
        UiKit.Picture(tab, ArtKeys.ButtonBlue);
        var on = UiKit.Stretch(UiKit.Create("On", tab));
        UiKit.Picture(on, ArtKeys.ButtonGold);
        UiKit.Label("Label", tab, caption, 38, Palette.TextLight, new Vector2(0, -3), new Vector2(380, 70), bold: true, wrap: false);
        tab.AddComponent<Button>().onClick.AddListener(() =>
        {
            GeneralFX.instance?.PlayClip("button");
            onClick();
        });
        return on;
    }

    /// <summary>A captioned row of option buttons; returns their selection marks.</summary>
    static Node[] Options(Node parent, string name, string caption, float y, string[] labels, Action<int> select, bool coins = false)
    {
        var row = UiKit.Box(name, parent, new Vector2(0, y), new Vector2(1480, 100));
        UiKit.Label("Caption", row, caption, 34, Palette.TextDark, new Vector2(-560, 0), new Vector2(260, 60), TextAlign.MiddleLeft, bold: true, wrap: false);
        // One mark per label, in label order; Mark switches them by the same index that select
        // receives.
        var marks = new Node[labels.Length];
        const float width = 170, gap = 18;
        for (int i = 0; i < labels.Length; i++)
        {
            // A for loop has a single variable shared by all its lambdas. Without this copy, each
            // button would pass labels.Length, the value left after the loop.
            int index = i;
            // Options are 188 apart (170 wide plus a gap of 18), so the first is centred at -245
            // and the second at -57.
            var option = UiKit.Box("Option" + i, row, new Vector2(-330 + width / 2 + i * (width + gap), 0), new Vector2(width, 86));
            UiKit.Picture(option, MenuArt.Row);
            var mark = UiKit.Stretch(UiKit.Create("Mark", option));
            UiKit.Picture(mark, ArtKeys.ButtonGold);
            mark.SetActive(false);
            marks[i] = mark;
            if (coins)
                UiKit.Picture(UiKit.Box("Coin", option, new Vector2(-width / 2 + 30, 0), new Vector2(40, 40)), MenuArt.Coin);
            // With a coin on the left, the label moves 18 to the right and narrows from 150 to 110
            // so that it does not run under the picture.
            UiKit.Label("Label", option, labels[i], 34, Palette.TextLight, new Vector2(coins ? 18 : 0, -2), new Vector2(coins ? width - 60 : width - 20, 60), bold: true, wrap: false);
            option.AddComponent<Button>().onClick.AddListener(() => select(index));
        }
        return marks;
    }

    /// <summary>
    /// Builds the controls of the admin and of the members together; onRoomCreated and onRoomJoined
    /// later choose which of them show.
    /// </summary>
    static void BuildLobby(PlayWithFriendsRoom room, Node panel)
    {
        var lobby = room.Lobby = UiKit.Stretch(UiKit.Create("Lobby", panel));
        var code = UiKit.Box("RoomCode", lobby, new Vector2(-150, -370), new Vector2(620, 84));
        UiKit.Picture(code, ArtKeys.PanelDark);
        UiKit.Label("Caption", code, "ROOM CODE", 28, Palette.TextLight, new Vector2(-190, 0), new Vector2(210, 60), bold: true, wrap: false);
        room.RoomCodeText = UiKit.Label("Code", code, "", 44, Palette.GoldLight, new Vector2(110, 0), new Vector2(380, 66), bold: true, wrap: false);
        var share = UiKit.PushButton("ShareButton", lobby, "SHARE", ArtKeys.ButtonBlue, new Vector2(290, -370), new Vector2(220, 84), 36);
        share.onClick.AddListener(room.shareRoom);
        // The field keeps the node rather than the button, because the handlers only switch it on
        // and off.
        room.ShareButton = share.node;
        room.ModeText = UiKit.Label("ModeText", lobby, "", 38, Palette.TextDark, new Vector2(0, -285), new Vector2(1000, 56), bold: true, wrap: false);

        var seats = UiKit.Box("Seats", lobby, new Vector2(0, 20), new Vector2(1500, 540));
        // All the widgets are made once, whatever the mode. disablePlayers moves them to suit the
        // room's size, and DrawSeats shows as many as there are players.
        room.lobbyPlayers = new LobbySeatWidget[SeatWidgets];
        for (int i = 0; i < SeatWidgets; i++)
            room.lobbyPlayers[i] = Seat(room, seats, i);
        // A transparent cover over the seats. It takes a member's presses before they reach the
        // radios and answers with a dialog; onRoomCreated hides it for the admin.
        var cover = room.BlockPanel = UiKit.Stretch(UiKit.Create("BlockPanel", seats));
        UiKit.Picture(cover, null, Color.clear).blocksRaycasts = true;
        cover.AddComponent<Button>().onClick.AddListener(room.onClickBlockPanel);

        UiKit.PushButton("LeaveButton", lobby, "LEAVE", ArtKeys.ButtonRed, new Vector2(-378, 385), new Vector2(300, 96), 42)
            .onClick.AddListener(room.onClickExitRoom);
        // The note shares its strip with ADD BOT and START, so it must show only while those two
        // are hidden. onRoomCreated and onRoomJoined switch them in opposite directions.
        room.MemberNote = UiKit.Label("MemberNote", lobby, "The admin seats the teams and starts the match.", 34, Palette.TextDark,
            new Vector2(230, 385), new Vector2(780, 70), bold: true, wrap: false).node;
        var addBot = UiKit.PushButton("AddBotButton", lobby, "ADD BOT", ArtKeys.ButtonBlue, new Vector2(0, 385), new Vector2(300, 96), 42);
        addBot.onClick.AddListener(room.addBot);
        room.AddBotButton = addBot.node;
        var start = UiKit.PushButton("StartButton", lobby, "START", ArtKeys.ButtonGreen, new Vector2(420, 385), new Vector2(300, 96), 42);
        start.onClick.AddListener(room.onClickStart);
        room.StartButton = start.node;
        (room.MicButton, room.MicImage) = VoiceButton(lobby, "MicButton", new Vector2(-703, 385), room.onMuteMicroPhoneClick);
        (room.SpeakerButton, room.SpeakerImage) = VoiceButton(lobby, "SpeakerButton", new Vector2(-597, 385), room.onSpeakerClick);
        lobby.SetActive(false);
    }

    /// <summary>
    /// Gives back both node and picture: EnterVoice shows or hides the node, while
    /// ShowVoicePictures swaps the sprite. The name picks the first picture, so a renamed
    /// microphone button would start with the speaker's. It stays hidden until a voice room is
    /// entered.
    /// </summary>
    static (Node, Image) VoiceButton(Node parent, string name, Vector2 at, Action onClick)
    {
        var n = UiKit.Box(name, parent, at, new Vector2(96, 96));
        var image = UiKit.Picture(n, name == "MicButton" ? VoiceArt.MicOn : VoiceArt.SpeakerOn);
        n.AddComponent<Button>().onClick.AddListener(onClick);
        n.SetActive(false);
        return (n, image);
    }

    /// <summary>
    /// Builds one hidden seat for the zero-based index i. The place given here is the two-column
    /// one; disablePlayers corrects it once the number of players is known.
    /// </summary>
    static LobbySeatWidget Seat(PlayWithFriendsRoom room, Node seats, int i)
    {
        int column = i / 4, row = i % 4;
        var n = UiKit.Box("Seat" + i, seats, new Vector2(column == 0 ? -380 : 380, -202 + row * 135), new Vector2(730, 118));
        var widget = new LobbySeatWidget { Root = n };
        widget.Background = UiKit.Picture(n, null, LobbySeatWidget.Neutral);
        widget.Background.cornerRadius = 22;
        var rim = UiKit.Stretch(UiKit.Create("Rim", n));
        UiKit.Picture(rim, ArtKeys.SequenceFrame, Palette.WithAlpha(Palette.Gold, 0.85f));
        UiKit.Label("Number", n, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 34, Palette.GoldLight,
            new Vector2(-320, 0), new Vector2(50, 60), bold: true, wrap: false);
        widget.Name = UiKit.Label("Name", n, "", 38, Palette.TextLight, new Vector2(-130, 0), new Vector2(320, 70), TextAlign.MiddleLeft, bold: true, wrap: false);
        widget.Radios = new Node[4];
        widget.RadioOn = new Node[4];
        for (int k = 0; k < 4; k++)
        {
            // Seat and team as two one-based digits, the form selectTeam reads: i = 2 and k = 1
            // give "32", seat 3 in team 2. One digit each is enough, as there are 8 seats and 4
            // teams.
            string arg = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + (k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var radio = UiKit.Box("Team" + (k + 1), n, new Vector2(80 + k * 72, 0), new Vector2(62, 62));
            UiKit.Picture(radio, MenuArt.Ring, Palette.Team[k]);
            var on = UiKit.Box("On", radio, Vector2.Zero, new Vector2(44, 44));
            UiKit.Picture(on, ArtKeys.TeamChips[k]);
            on.SetActive(false);
            radio.AddComponent<Button>().onClick.AddListener(() => room.selectTeam(arg));
            widget.Radios[k] = radio;
            widget.RadioOn[k] = on;
        }
        // removeBot and cycleBotLevel take this zero-based index, unlike the one-based seat digit
        // that selectTeam gets.
        int seat = i;
        widget.RemoveBot = UiKit.Box("RemoveBot", n, new Vector2(330, 0), new Vector2(70, 70));
        UiKit.Picture(widget.RemoveBot, MenuArt.Close);
        widget.RemoveBot.AddComponent<Button>().onClick.AddListener(() => room.removeBot(seat));
        widget.RemoveBot.SetActive(false);
        var level = UiKit.PushButton("BotLevel", n, "EASY", ArtKeys.ButtonGold, new Vector2(-40, 0), new Vector2(140, 64), 26);
        level.onClick.AddListener(() => room.cycleBotLevel(seat));
        widget.Level = level.node;
        // Relies on PushButton naming its caption node "Label"; under another name this line would
        // fail while the screen is being built.
        widget.LevelText = level.node.Find("Label")!.GetComponent<Text>()!;
        widget.Level.SetActive(false);
        n.SetActive(false);
        return widget;
    }

    public const string LoadingName = "PlayWithFriendsLoading";

    /// <summary>On the canvas, not inside the panel: the menu also shows it while it re-enters a room with the panel closed.</summary>
    static void BuildLoading(PlayWithFriendsRoom room, Node canvas)
    {
        var wait = room.LoadingPanel = UiKit.Stretch(UiKit.Create(LoadingName, canvas));
        UiKit.Dimmer(wait, 0.55f);
        var panel = DialogTemplates.Panel(wait, new Vector2(900, 460), "PLEASE WAIT");
        var chips = new List<Node>();
        for (int i = 0; i < 4; i++)
        {
            // Subtracting 1.5 centres four chips on the panel: their x positions are -225, -75, 75
            // and 225.
            var chip = UiKit.Box("Chip" + i, panel, new Vector2((i - 1.5f) * 150, -40), new Vector2(90, 90));
            UiKit.Picture(chip, ArtKeys.TeamChips[i]);
            chips.Add(chip);
        }
        UiKit.Label("Text", panel, "Talking to the game server...", 40, Palette.TextDark, new Vector2(0, 100), new Vector2(800, 70), wrap: false);
        wait.AddComponent<MatchingAnimation>().loadingChips = [.. chips];
        wait.SetActive(false);
    }
}
