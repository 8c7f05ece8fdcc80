using System.Numerics;
using Velkarn.Art;
using Velkarn.Platform;

namespace QuillonFamilyGames.Sequence;

/// <summary>
/// Builds the online match screen: the offline match's layout and table parts, plus the reconnect
/// panel and the voice buttons, with the eight seats, the online table and the controller.
/// </summary>
public static class MultiplayerScene
{
    public const string Name = "MultiplayerScene";
    public const string CanvasName = "MultiplayerCanvas";

    sealed class State
    {
        public bool AutoPlay;
    }

    static State S => AppInstance.Current.Part<State>();

    /// <summary>Developer switch (--autoplay sets it): the bot chooser presses the local seat's buttons.</summary>
    public static bool AutoPlay { get => S.AutoPlay; set => S.AutoPlay = value; }

    public static void Build(Scene scene) => Build(scene, LocalVariable.Match);

    /// <summary>Builds the screen for the given match (played or watched); its controller reads the match from there.</summary>
    public static void Build(Scene scene, MatchSettings match)
    {
        PresentationLayer.Install();
        GeneralManager.LoadRunDataIfNeeded();
        match.isSinglePlayer = false;

        var canvas = UiKit.SceneCanvas(scene, CanvasName, new Vector2(MatchLayoutBuilder.ReferenceWidth, MatchLayoutBuilder.ReferenceHeight));
        var layout = MatchLayoutBuilder.Build(canvas);
        if (layout.LoadingScreen.FindChild("Text")?.GetComponent<Text>() is { } loading)
            loading.text = "Waiting for the table...";
        var online = BuildOnlineParts(canvas, layout);

        var host = new Node("OnlineMatch");
        scene.AddRoot(host);
        var bot = new Node("BotAI", host).AddComponent<BotAI>();
        for (int i = 0; i < MultiplayerSceneManager.Players.Length; i++)
            new Node("Seat" + i, host).AddComponent<MultiplayerScenePlayer>().Seat(i);

        var panels = MatchPanelsLayoutBuilder.AddBehaviours(new Node("Panels", host), layout.Panels);
        var table = new Node("Table", host).AddComponent<MultiplayeScenetable>();
        TableWiring.WireTable(table, new RelayedMatchSource(), layout, bot);
        table.CellFactory = BoardBuilder.BuildCell<BoardItemScipt>;
        var manager = AddManager(host, layout, online, match);
        manager.Rematch = RematchButton.Attach(host, layout.ResultBox);
        TableWiring.BindTableButtons(layout, table, panels.teams);
        SeatStripView.Attach(host, layout.SeatStrip, OnlineSeats);
        WatcherCount.Attach(host, layout.SeatStrip);
        WatchingView.Apply(layout);
        layout.ExitButton.onClick.AddListener(manager.onClickExit);
        layout.WatchAdButton.onClick.AddListener(manager.OnWatchAd);
        layout.ShowBoardButton.onClick.AddListener(manager.OnShowBoard);
        layout.HomeButton.onClick.AddListener(manager.onClickExit);
        online.Mic.onClick.AddListener(manager.onMuteMicroPhoneClick);
        online.ResultMic.onClick.AddListener(manager.onMuteMicroPhoneClick);
        online.Speaker.onClick.AddListener(manager.onSpeakerClick);
        online.ResultSpeaker.onClick.AddListener(manager.onSpeakerClick);

        TableWiring.AddKeyboard(host, () => MultiplayeScenetable.instance, () => MultiplayerSceneManager.instance?.isResultShown ?? false);
        GameAdManager.Install();
        if (AutoPlay)
        {
            var auto = new Node("AutoPlayer", host).AddComponent<AutoPlayer>();
            auto.Plan = new AutoPlan
            {
                Table = () => MultiplayeScenetable.instance,
                ResultShown = () => MultiplayerSceneManager.instance?.isResultShown ?? false,
                BoostersPath = CanvasName + "/Boosters",
                UseBoosters = false,
            };
        }
    }

    /// <summary>The online seats for the seat strip, with the ones whose player has left the match.</summary>
    static (IReadOnlyList<SeatInfo?>, string, string) OnlineSeats()
    {
        var manager = MultiplayerSceneManager.instance;
        var records = manager?.TeamInfoDict_Data.Values.SelectMany(v => v).ToList() ?? [];
        var bots = records.Where(p => p.isBot).Select(p => p.playerServerId).ToHashSet();
        var avatars = records.GroupBy(p => p.playerServerId).ToDictionary(g => g.Key, g => g.First().avatarId);
        var seats = MultiplayerSceneManager.Players
            .Select(p => p == null ? null : new SeatInfo(p.PlayerName, p.PlayerToken, p.PlayerTeam, bots.Contains(p.PlayerToken), p.HasLeft,
                avatars.GetValueOrDefault(p.PlayerToken)))
            .ToList();
        // A decided match has no turn left to show.
        return (seats, manager is { isMatchDecided: false } ? manager.CurrentTurn : "", LocalPlayer.serverID);
    }

    sealed record OnlineParts(Node Reconnect, Text ReconnectText, Button Mic, Button Speaker, Button ResultMic, Button ResultSpeaker);

    static OnlineParts BuildOnlineParts(Node canvas, MatchLayout layout)
    {
        var reconnect = UiKit.Create("ReconnectPanel", canvas);
        UiKit.Stretch(reconnect);
        UiKit.Dimmer(reconnect, 0.8f).blocksRaycasts = true;
        var box = UiKit.Box("Box", reconnect, Vector2.Zero, new Vector2(1000, 380));
        UiKit.Picture(box, ArtKeys.PanelDark);
        var text = UiKit.Label("Text", box, "", 44, Palette.GoldLight, Vector2.Zero, new Vector2(900, 320), bold: true);
        reconnect.SetActive(false);
        // Above the table and the result, below the notifications, so toasts stay readable.
        reconnect.SetSiblingIndex(layout.NotificationParent.GetSiblingIndex());

        // Left of the hand, under the boosters: the seat strip on the right grows down to four rows, and the
        // result's show-board button takes the bottom right corner, so no cell, seat or button is hidden.
        var mic = VoiceButton("MicroPhoneBtn", canvas, new Vector2(-740, 453));
        var speaker = VoiceButton("SpeakerBtn", canvas, new Vector2(-620, 453));
        // Beneath the result, which dims them and has a pair of its own.
        mic.node.SetSiblingIndex(layout.ResultPanel.GetSiblingIndex());
        speaker.node.SetSiblingIndex(layout.ResultPanel.GetSiblingIndex());
        var resultMic = VoiceButton("Result_MicroPhoneBtn", layout.ResultPanel, new Vector2(-760, -470));
        var resultSpeaker = VoiceButton("Result_SpeakerBtn", layout.ResultPanel, new Vector2(-640, -470));
        return new OnlineParts(reconnect, text, mic, speaker, resultMic, resultSpeaker);
    }

    /// <summary>A round icon button: the voice layer puts its microphone or speaker picture on it.</summary>
    static Button VoiceButton(string name, Node parent, Vector2 offset)
    {
        var button = UiKit.PushButton(name, parent, "", ArtKeys.ButtonBlue, offset, new Vector2(96, 96), 28);
        // SetVoiceButtons activates the button only when audio chat is enabled; otherwise it stays
        // hidden.
        button.node.SetActive(false);
        return button;
    }

    static MultiplayerSceneManager AddManager(Node host, MatchLayout layout, OnlineParts online, MatchSettings match)
    {
        var manager = new Node("Manager", host).AddComponent<MultiplayerSceneManager>();
        manager.match = match;
        manager.BindLayout(layout);
        manager.ReconnectPanel = online.Reconnect;
        manager.reconnectText = online.ReconnectText;
        manager.MicroPhoneBtn = online.Mic;
        manager.SpeakerBtn = online.Speaker;
        manager.Result_MicroPhoneBtn = online.ResultMic;
        manager.Result_SpeakerBtn = online.ResultSpeaker;
        return manager;
    }
}
