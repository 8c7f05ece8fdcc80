using Velkarn.Art;
using Velkarn.Platform;

namespace QuillonFamilyGames.Sequence;

/// <summary>
/// Builds the offline match screen: the layout, then the room host with its bot chooser, the eight seat
/// views, the table, the controller and the side panels, wired to the layout's parts.
/// </summary>
public static class OfflineScene
{
    public const string Name = "OfflineScene";

    public static void Build(Scene scene) => Build(scene, LocalVariable.Match);

    /// <summary>Builds the screen for the given match; its controller reads the match from there.</summary>
    public static void Build(Scene scene, MatchSettings match)
    {
        PresentationLayer.Install();
        GeneralManager.LoadRunDataIfNeeded();
        ApplyLaunchOptionsOnDirectStart();
        var options = OfflineLaunchOptions.Current;
        if (options.TimeScale is float scale)
            Time.timeScale = scale;

        var canvas = UiKit.SceneCanvas(scene, MatchLayoutBuilder.CanvasName, new System.Numerics.Vector2(MatchLayoutBuilder.ReferenceWidth, MatchLayoutBuilder.ReferenceHeight));
        var layout = MatchLayoutBuilder.Build(canvas);

        var host = new Node("OfflineMatch");
        scene.AddRoot(host);

        var roomNode = new Node("Room", host);
        var bot = roomNode.AddComponent<BotAIOffline>();
        roomNode.AddComponent<Room>();

        for (int i = 0; i < OfflineManager.Players.Length; i++)
            new Node("Seat" + i, host).AddComponent<OfflinePlayer>().Seat(i);

        var panels = MatchPanelsLayoutBuilder.AddBehaviours(new Node("Panels", host), layout.Panels);
        var table = AddTable(host, layout, bot);
        var manager = AddManager(host, layout, match);
        BindButtons(layout, table, manager, panels.teams);
        SeatStripView.Attach(host, layout.SeatStrip, OfflineSeats);

        TableWiring.AddKeyboard(host, () => OfflineTable.instance, () => OfflineManager.instance?.ResultPanel is { activeSelf: true });
        GameAdManager.Install();
        if (options.AutoPlay)
        {
            var auto = new Node("AutoPlayer", host).AddComponent<AutoPlayer>();
            auto.Plan = new OfflineAutoPlan();
            auto.HoldAtSequence = options.HoldAtSequence;
        }
        if (options.OpenPanels)
            new Node("PanelOpener", host).AddComponent<OfflinePanelOpener>();
        if (options.OpenRoomInfo)
            new Node("RoomInfoOpener", host).AddComponent<OfflinePanelOpener>().RoomInfoOnly = true;
    }

    /// <summary>The offline seats for the seat strip; the room host knows which of them are bots.</summary>
    static (IReadOnlyList<SeatInfo?>, string, string) OfflineSeats()
    {
        var manager = OfflineManager.instance;
        var bots = manager?.TeamInfoDict_Data.Values.SelectMany(v => v).Where(p => p.isBot).Select(p => p.playerServerId).ToHashSet() ?? [];
        var seats = OfflineManager.Players
            .Select(p => p == null ? null : new SeatInfo(p.PlayerName, p.PlayerToken, p.PlayerTeam, bots.Contains(p.PlayerToken)))
            .ToList();
        // A decided match has no turn left to show.
        return (seats, manager is { isMatchDecided: false } ? manager.CurrentTurn : "", LocalPlayer.serverID);
    }

    /// <summary>
    /// Opened straight from the command line, with no lobby having chosen a room: take the room from the
    /// launch flags (or the environment variable that can carry them), else the run-wide defaults.
    /// </summary>
    static void ApplyLaunchOptionsOnDirectStart()
    {
        if (LocalVariable.isSinglePlayer || LocalVariable.isMultiPlayer || LocalVariable.isPlayWithFriends)
            return;
        var options = OfflineLaunchOptions.Current;
        if (!options.IsSet && Environment.GetEnvironmentVariable(OfflineLaunchOptions.EnvironmentVariable) != null)
        {
            options = OfflineLaunchOptions.FromEnvironment(out var error);
            if (error != null)
                Debug.LogError(error + "\n" + OfflineLaunchOptions.Usage);
        }
        OfflineLaunchOptions.Install(options);
    }

    static OfflineTable AddTable(Node host, MatchLayout layout, BotAIOffline bot)
    {
        var table = new Node("Table", host).AddComponent<OfflineTable>();
        TableWiring.WireTable(table, new OfflineMatchSource(), layout, bot);
        table.CellFactory = BoardBuilder.BuildCell;
        return table;
    }

    static OfflineManager AddManager(Node host, MatchLayout layout, MatchSettings match)
    {
        var manager = new Node("Manager", host).AddComponent<OfflineManager>();
        manager.match = match;
        manager.BindLayout(layout);
        return manager;
    }

    static void BindButtons(MatchLayout layout, OfflineTable table, OfflineManager manager, TeamInfoPanel teams)
    {
        layout.ExitButton.onClick.AddListener(manager.onClickExit);
        TableWiring.BindTableButtons(layout, table, teams);
        layout.WatchAdButton.onClick.AddListener(manager.OnWatchAd);
        layout.ShowBoardButton.onClick.AddListener(manager.OnShowBoard);
        layout.HomeButton.onClick.AddListener(manager.onClickExit);
    }
}
