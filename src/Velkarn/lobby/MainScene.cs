/*
 * Assembles the menu scene in one pass of Build. Run data and art come first, then the canvas and
 * the MainSceneUiHandler, which sits on a scene root of its own. The handler is passed to the
 * layout code and then receives a reference to the two room tables and the panels, so it can open
 * them later. The message popup and loading cover follow, and the ad manager and message handler
 * are installed last.
 */
using System.Numerics;
using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>
/// Builds the main menu: the layout, the controller, the two room tables and every panel the menu opens,
/// each from its builder or, until its screen is in the game, a placeholder that says so.
/// </summary>
public static class MainScene
{
    public const string Name = "MainScene";

    public static void Build(Scene scene)
    {
        PresentationLayer.Install();
        MenuArt.RegisterAll();
        GeneralManager.LoadRunDataIfNeeded();

        var canvas = UiKit.SceneCanvas(scene, MainSceneLayout.CanvasName);

        var host = new Node("MainSceneUiHandler");
        scene.AddRoot(host);
        var ui = host.AddComponent<MainSceneUiHandler>();
        MainSceneLayout.Build(canvas, ui);

        var single = RoomTableLayout.Build(canvas, "SinglePlayerRooms", "SINGLE PLAYER", 6, withMatchPanel: false);
        var singlePanel = single.Root.AddComponent<SinglePlayerRoom>();
        singlePanel.parent = single.Rows;
        single.QuickPlay.onClick.AddListener(singlePanel.QuickPlay);
        // The level buttons join the node that holds quick play, so that button must already have
        // a parent here.
        singlePanel.LevelChoice = BotLevelChoice.Build(single.QuickPlay.node.parent!);
        single.Close.onClick.AddListener(singlePanel.disablePanel);
        ui.SinglePlayerRooms = single.Root;
        ui.SinglePlayerPanel = singlePanel;

        var multi = RoomTableLayout.Build(canvas, "MultiPlayerRooms", "ONLINE", 8, withMatchPanel: true);
        var multiPanel = multi.Root.AddComponent<MultiPlayerRoom>();
        multiPanel.parent = multi.Rows;
        multiPanel.MatchPanel = multi.MatchPanel;
        multiPanel.Timer = multi.Timer;
        multi.QuickPlay.onClick.AddListener(multiPanel.QuickPlay);
        multi.Close.onClick.AddListener(multiPanel.disablePanel);
        ui.MultiPlayerRooms = multi.Root;
        ui.MultiplayerPanel = multiPanel;

        ui.PlayWithFriendsRoomPanel = Panel(MainScenePanels.PlayWithFriends, canvas, "PlayWithFriendsRooms", "PLAY WITH FRIENDS");
        ui.PlayWithFriendsRooms = ui.PlayWithFriendsRoomPanel.node;
        ui.SettingsPanel = Panel(MainScenePanels.Settings, canvas, "SettingsPanel", "SETTINGS");
        ui.Storepanel = Panel(MainScenePanels.Store, canvas, "StorePanel", "STORE");
        ui.DailyTaskPanelObj = Panel(MainScenePanels.DailyTask, canvas, "DailyTaskPanel", "DAILY TASKS");
        ui.BonusPanel = Panel(MainScenePanels.DailyBonus, canvas, "DailyBonusPanel", "DAILY BONUS");
        ui.InboxPanelObj = Panel(MainScenePanels.Inbox, canvas, "InboxPanel", "INBOX");
        ui.ProfilePanelObj = Panel(MainScenePanels.Profile, canvas, "ProfilePanel", "PROFILE");

        // Added after the panels, with the loading cover last, because it has to block whatever
        // the menu shows.
        MainSceneLayout.ServerMessage(canvas, ui);
        MainSceneLayout.Loading(canvas, ui);

        GameAdManager.Install();
        MessageHandler.Install();
    }

    /// <summary>
    /// Falls back to a placeholder both when no builder is set and when the builder returns null.
    /// The name and title reach the placeholder alone; a real builder gets just the canvas.
    /// </summary>
    static LobbyPanel Panel(Func<Node, LobbyPanel>? builder, Node canvas, string name, string title) =>
        builder?.Invoke(canvas) ?? PlaceholderPanel.Build(canvas, name, title);
}
