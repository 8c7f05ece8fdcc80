/*
 * Checks, click by click, which scene comes up, what the balance becomes and what ends up in the
 * static LocalVariable and LocalPlayer. Each test builds its own MenuFixture, which sets the
 * profile before the menu can open, so the expected balance follows from the starting one, the
 * entry fee and the prize. The offline tests only step the headless host. The online test starts a
 * game server and waits through Pump, because the server's replies arrive in real time and not in
 * host frames.
 */
using System.Diagnostics;
using System.Globalization;
using QuillonFamilyGames;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using Velkarn.Platform;
using Velkarn.Server.Config;
using Velkarn.Server.Hosting;

namespace Velkarn.Tests.Lobby;

/// <summary>The menu's front door driven through clicks: into a match and back, offline and online.</summary>
public class MenuFlowTests
{
    const string C = MenuFixture.Canvas;
    const string Table = MatchLayoutBuilder.CanvasName;

    /// <summary>
    /// The match counts as open only once the table accepts a chip, so callers can act on it
    /// straight away. The pattern is also false while OfflineTable.instance is null, which keeps
    /// the wait going during the scene change.
    /// </summary>
    static void OpenOfflineMatchFromTheTable(MenuFixture f, string row)
    {
        f.Host.Click(C + "/Modes/SinglePlayerButton");
        f.Host.StepFrames(2);
        f.Host.Click(MenuFixture.SingleRows + row);
        f.Host.StepFrames(2);
        Assert.Equal(OfflineScene.Name, f.SceneName);
        f.Host.StepUntil(() => OfflineTable.instance is { CanPlaceChip: true }, 5);
    }

    [Fact]
    public void Single_player_quick_play_opens_the_match_and_leaving_returns_to_the_menu_with_the_stake_gone()
    {
        using var f = new MenuFixture(balance: 1000);
        f.Host.Click(C + "/Modes/SinglePlayerButton");
        f.Host.StepFrames(2);
        f.Host.Click(MenuFixture.SingleQuickPlay);
        f.Host.StepFrames(2);
        Assert.Equal(OfflineScene.Name, f.SceneName);
        f.Host.StepUntil(() => OfflineTable.instance is { CanPlaceChip: true }, 5);
        Assert.Equal(750, LocalPlayer.balance); // row 2: 250 is the dearest fee below half of 1000

        f.Host.Click(Table + "/ExitButton");
        f.Answer("YES Button");
        f.Host.StepFrames(2);

        Assert.Equal(MainScene.Name, f.SceneName);
        Assert.Equal("750", f.Host.TextOf(C + "/Header/Coins/Balance"));
        Assert.False(LocalVariable.isSinglePlayer);
    }

    [Fact]
    public void A_win_at_a_table_pays_that_row_and_the_result_screens_main_menu_returns_to_the_menu()
    {
        using var f = new MenuFixture(balance: 1000);
        OpenOfflineMatchFromTheTable(f, "Row2");
        Assert.Equal(750, LocalPlayer.balance);

        var manager = OfflineManager.instance!;
        var local = OfflineManager.Players[0]!.PlayerTeam;
        // Two sequences are written straight into the local team's count before the panel is
        // shown, so the win needs no played match. Row2 took 250 on entry, and its prize of 500
        // lifts 750 to 1250.
        OfflineManager.TeamSequenceCount[local] = 2;
        manager.ShowResulpanel(false);
        Assert.Equal("500", manager.resultbar[0].GetChild(3).GetComponent<Text>()!.text);
        Assert.Equal(1250, LocalPlayer.balance);

        f.Host.Click(Table + "/ResultPanel/ResultBox/HomeButton");
        f.Answer("YES Button");
        f.Host.StepFrames(2);
        Assert.Equal(MainScene.Name, f.SceneName);
        Assert.Equal("1,250", f.Host.TextOf(C + "/Header/Coins/Balance"));
    }

    [Fact]
    public void The_back_key_at_the_table_asks_to_leave_and_yes_reaches_the_menu()
    {
        using var f = new MenuFixture(balance: 1000);
        OpenOfflineMatchFromTheTable(f, "Row0");
        f.Host.PressBack();
        Assert.Equal(["Do You Want To Leave Room?"], f.Dialogs());
        f.Answer("YES Button");
        f.Host.StepFrames(2);
        Assert.Equal(MainScene.Name, f.SceneName);
        // Row0 costs 50, so 1000 becomes 950, and leaving gives nothing back.
        Assert.Equal(950, LocalPlayer.balance);
    }

    [Fact]
    public void A_direct_start_of_the_offline_match_plays_the_cheapest_row_for_its_prize()
    {
        // The menu stays closed, so the fee of 50, the prize of 100 and the room ID "0" come from
        // Install and not from a clicked row.
        using var f = new MenuFixture(open: false);
        OfflineLaunchOptions.Install(new OfflineLaunchOptions());
        Assert.Equal((50L, 100L, "0"), (LocalVariable.RoomEntryFee, LocalVariable.RoomReward, LocalVariable.RoomID));
    }

    [Fact]
    public async Task Online_quick_play_against_the_game_server_is_matched_with_bots_and_opens_the_online_screen()
    {
        // A fresh GUID in the name keeps parallel or repeated runs from opening the same database.
        string inbox = Path.Combine(Path.GetTempPath(), "velkarn-menu-" + Guid.NewGuid().ToString("N") + ".db");
        // Port 0 lets the system pick a free port, which is read back from server.Port below. The
        // bot delay of 300 ms is far shorter than the ten seconds Pump allows for the match.
        var server = await GameServerHost.StartAsync(new GameServerOptions
        {
            Port = 0,
            InboxDatabasePath = inbox,
            BotFillDelay = TimeSpan.FromMilliseconds(300),
            TokenKey = Velkarn.Tests.Net.ServerTokens.Key,
        }, NullServerLog.Instance);
        Client_Manager? client = null;
        try
        {
            // The menu is loaded by hand further down, once the connection has its ID, so quick
            // play starts from a client that is already connected.
            using var f = new MenuFixture(balance: 100_000, open: false);
            Velkarn.Tests.Net.ServerTokens.ProveProfileId();
            // ThreadManager and Client_Manager.instance are static, so what an earlier test left
            // there is cleared before the new client is made.
            ThreadManager.Clear();
            Client_Manager.instance = null;
            LocalPlayer.gameServerIP = "127.0.0.1";
            LocalPlayer.gameServerPort = server.Port.ToString(CultureInfo.InvariantCulture);
            var connection = new Node("SocketInstance");
            client = connection.AddComponent<Client_Manager>();
            // The connection has to outlive the scene changes into the menu, the match and back.
            Node.DontDestroyOnLoad(connection);
            client.updateIP();
            client.ConnectToServer();
            Pump(f, () => client.myId != 0, "the welcome");

            f.Host.LoadScene(MainScene.Name);
            f.Host.Click(C + "/Modes/OnlineButton");
            f.Host.StepFrames(2);
            f.Host.Click(MenuFixture.MultiQuickPlay);
            f.Host.StepFrames(2);
            Assert.True(f.Host.IsActive(MenuFixture.MatchPanel));

            Pump(f, () => f.SceneName == MultiplayerScene.Name, "the match");
            Assert.True(LocalVariable.isMultiPlayer);
            Assert.StartsWith("8", LocalVariable.RoomID);
            Assert.Equal((GameType.Two_player, 20, 50_000L), (LocalVariable.Current_Game_type, LocalVariable.RoomTime, LocalVariable.RoomReward));
            // The stake is 25,000, as 100,000 - 25,000 = 75,000, and the prize of 50,000 is twice
            // that.
            Assert.Equal(75_000, LocalPlayer.balance);
            Pump(f, () => MultiplayerSceneManager.Players[0]?.PlayerToken == "P100" && MultiplayerSceneManager.Players[1]?.PlayerToken is { Length: > 0 }, "the table");
            Assert.Equal("Ada", MultiplayerSceneManager.Players[0]!.PlayerName);
            // The loading cover stays over the table until the match is shown; only then is LEAVE reachable.
            Pump(f, () => !f.Host.IsActive(MultiplayerScene.CanvasName + "/LoadingScreen"), "the table shown");

            f.Host.Click(MultiplayerScene.CanvasName + "/ExitButton");
            f.Host.Step(0.5f);
            Assert.Contains("Do You Want To Leave Room?", f.Dialogs());
            // Last picks the newest dialog, as MenuFixture.Answer does, but onClick is invoked
            // directly, so the button need not be hit by a pointer.
            var yes = Node.FindWithTag("canvas")!.children.Last(c => c.name == "PopDialog" && !c.isDestroyed).FindChild("Panel/YES Button")!;
            yes.GetComponent<Button>()!.onClick.Invoke();
            Pump(f, () => f.SceneName == MainScene.Name, "the menu");
            Assert.Equal(MainScene.Name, f.SceneName);
            client.tcp?.socket?.Dispose();
        }
        finally
        {
            // The fixture is already disposed here, since its scope ends with the try block. The
            // server is stopped before its database is deleted, because a file still in use may
            // refuse deletion.
            ThreadManager.Clear();
            Client_Manager.instance = null;
            await server.DisposeAsync();
            File.Delete(inbox);
        }
    }

    /// <summary>
    /// Steps the host until the condition holds. It is tested before the first step, so one that
    /// already holds costs no frame. The limit is ten seconds of real time, checked only between
    /// frames, and the text passed in names the missed event in the exception.
    /// </summary>
    static void Pump(MenuFixture f, Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10))
                throw new TimeoutException("Waited too long for " + what);
            f.Host.StepFrames(1);
            // Real time passes here between two steps: the test drives its host frame by frame on its own thread.
#pragma warning disable RS0030
            Thread.Sleep(2);
#pragma warning restore RS0030
        }
    }
}
