/*
 * Starts a game server and a client in one process and carries the client from the menu to a dealt
 * table. StartAsync brings up the server, the menu and the connection in that order, then
 * QuickPlay or Join asks for a room and WaitForTable waits until it is dealt. Pump drives all
 * waiting: it steps the client's frames while the server runs on real time. Much of the client's
 * state is static, so StartAsync sets what it needs anew, and DisposeAsync takes everything down
 * again.
 */
using Velkarn.Server.Tests.Support;
using System.Diagnostics;
using System.Globalization;
using QuillonFamilyGames;
using QuillonFamilyGames.Sequence;
using Velkarn.Platform;
using Velkarn.Server.Config;
using Velkarn.Server.Hosting;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using Velkarn.Tests.Lobby;

namespace Velkarn.Tests.Online;

/// <summary>
/// One real client (the menu and the online screen in a headless host) against the real game server on
/// a loopback port, with the server's clock sped up so a whole match takes seconds.
/// </summary>
internal sealed class OnlineMatchFixture : IAsyncDisposable
{
    public const string C = MultiplayerScene.CanvasName;

    public readonly GameServerHost Server;
    public readonly MenuFixture Menu;
    public readonly Client_Manager Client;
    readonly string inbox;

    OnlineMatchFixture(GameServerHost server, MenuFixture menu, Client_Manager client, string inbox)
    {
        Server = server;
        Menu = menu;
        Client = client;
        this.inbox = inbox;
    }

    public TestHost Host => Menu.Host;

    public static async Task<OnlineMatchFixture> StartAsync(bool autoplay = true, TimeSpan? clock = null, TimeSpan? botFill = null,
        Action<GameServerOptions>? configure = null)
    {
        // Each fixture gets its own database file, so tests share no inbox; DisposeAsync deletes
        // it.
        string inbox = Path.Combine(Path.GetTempPath(), "velkarn-online-" + Guid.NewGuid().ToString("N") + ".db");
        var options = new GameServerOptions
        {
            Port = 0,
            InboxDatabasePath = inbox,
            BotFillDelay = botFill ?? TimeSpan.FromMilliseconds(200),
            ClockInterval = clock ?? TimeSpan.FromMilliseconds(40),
            TurnGap = TimeSpan.FromMilliseconds(10),
            BotMoveDelay = TimeSpan.FromMilliseconds(20),
            LogConnections = false,
            TokenKey = TestTokens.KeySetting,
        };
        // Runs after the defaults are set, so a test can override any of them. Port 0 lets the
        // system pick a free port, which is read back from server.Port below.
        configure?.Invoke(options);
        var server = await GameServerHost.StartAsync(options, NullServerLog.Instance);
        var menu = new MenuFixture(balance: 100_000, open: false);
        LocalPlayer.gameServerIP = "127.0.0.1";
        LocalPlayer.gameServerPort = server.Port.ToString(CultureInfo.InvariantCulture);
        LocalVariable.IsInternetEnabled = true;
        LocalVariable.IsConnectedToServer = true;
        var connection = new Node("SocketInstance");
        var client = connection.AddComponent<Client_Manager>();
        // The connection must outlive scene changes, since the menu and the match are separate
        // scenes.
        Node.DontDestroyOnLoad(connection);
        // The identity is announced with the token the web API would have issued for it.
        LocalPlayer.playerToken = TestTokens.For(LocalPlayer.serverID);
        client.updateIP();
        client.ConnectToServer();
        var f = new OnlineMatchFixture(server, menu, client, inbox);
        // myId stays 0 until the server's welcome has been handled, and that needs frames to be
        // stepped. Returning earlier would let a test ask for a room before the client has its
        // identity.
        f.Pump(() => client.myId != 0, "the welcome");
        // Static, so it is set on each start, for false as well as true, or the value of an
        // earlier test would carry over.
        MultiplayerScene.AutoPlay = autoplay;
        return f;
    }

    /// <summary>Quick play on the online room table, then waits for the table to be dealt.</summary>
    public void QuickPlay(Action<string>? whileWaiting = null)
    {
        Host.LoadScene(MainScene.Name);
        Host.Click(MenuFixture.Canvas + "/Modes/OnlineButton");
        Host.StepFrames(2);
        Host.Click(MenuFixture.MultiQuickPlay);
        Host.StepFrames(2);
        WaitForTable(whileWaiting);
    }

    /// <summary>Asks the room table for a room of another format, as its rows do.</summary>
    public void Join(GameType format, Action<string>? whileWaiting = null)
    {
        Host.LoadScene(MainScene.Name);
        Host.Click(MenuFixture.Canvas + "/Modes/OnlineButton");
        Host.StepFrames(2);
        // The choice of room is static state that a table row would have filled in, so it is set
        // before the request goes out.
        LocalVariable.Current_Game_type = format;
        LocalVariable.RoomEntryFee = 1000;
        LocalVariable.RoomReward = 1800;
        LocalVariable.SequenceCount = 1;
        MainSceneUiHandler.instance!.MultiplayerPanel!.RequestServerToJoin(1, TeamRules.SeatCount(format), 20, false);
        Host.StepFrames(2);
        WaitForTable(whileWaiting);
    }

    void WaitForTable(Action<string>? whileWaiting)
    {
        // Other seats ask for the same room as the client did.
        var ask = Menu.Sent().Last(m => m.Contains("\"type\":\"find_room\""));
        // Gets the client's own find_room message as raw text, before any waiting begins, so that
        // other seats can join while this one is pending.
        whileWaiting?.Invoke(ask);
        Pump(() => Menu.SceneName == MultiplayerScene.Name, "the match screen");
        // The node is there only when the match plays itself; the short pause between presses
        // keeps a whole match within the time limits.
        if (Node.Find("OnlineMatch/AutoPlayer")?.GetComponent<AutoPlayer>() is { } auto)
            auto.SecondsBetweenPresses = 0.05f;
        // The match screen opens before its seats are filled. Seat 0 is the local player, so a
        // token in seat 1 shows that the table has arrived.
        Pump(() => MultiplayerSceneManager.Players[1]?.PlayerToken is { Length: > 0 }, "the table");
    }

    /// <summary>
    /// Throws with the scene, dialogs and last log lines when the match screen has gone, so a
    /// condition inside Pump fails at once with a reason instead of running into the timeout.
    /// </summary>
    public MultiplayerSceneManager Manager => MultiplayerSceneManager.instance
        ?? throw new InvalidOperationException($"the online screen is gone: now on {Menu.SceneName}; dialogs: "
            + string.Join(" | ", Menu.Dialogs()) + "; last log lines: " + string.Join(" | ", Host.logs.TakeLast(12).Select(l => l.message)));

    public MultiplayeScenetable Table => MultiplayeScenetable.instance!;

    /// <summary>
    /// Steps one frame and then sleeps a millisecond, because the server's answers need real time
    /// to arrive. The condition is tested before the deadline, so one that already holds returns
    /// without stepping a frame. The limit is in real seconds, not host time.
    /// </summary>
    public void Pump(Func<bool> done, string what, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(seconds))
                throw new TimeoutException("Waited too long for " + what + " on " + Menu.SceneName + "; last log lines: "
                    + string.Join(" | ", Host.logs.TakeLast(16).Select(l => l.message))
                    + "; listeners: " + string.Join(" | ", Host.logs.Where(l => l.message.StartsWith("Function Type: place_chip")).TakeLast(4).Select(l => l.message))
                    + "; seats: " + string.Join(", ", MultiplayerSceneManager.Players.Select(p => p == null ? "-" : p.PlayerToken + ":" + p.PlayerTeam + (p.isDestroyed ? "(gone)" : ""))));
            Host.StepFrames(1);
            Thread.Sleep(1);
        }
    }

    /// <summary>Presses OK on the newest dialog that has one.</summary>
    public void AnswerDialog(string button = "OK Button")
    {
        // The player skips the match's ending, if one plays, to reach its result dialog.
        QuillonFamilyGames.Sequence.MatchEnding.playing?.Finish();
        Host.Step(0.6f);
        // Later children are newer, so Last takes the newest dialog that is still open and passes
        // over closed ones. The requested button has to be on that dialog.
        var dialog = Node.FindWithTag("canvas")!.children.Last(c => c.name == "PopDialog" && !c.isDestroyed && c.activeSelf);
        dialog.FindChild("Panel/" + button)!.GetComponent<Button>()!.onClick.Invoke();
        Host.StepFrames(2);
    }

    public async ValueTask DisposeAsync()
    {
        // The client's socket closes first, then the menu and the server. The database file goes
        // last, once the server using it has stopped.
        Client.tcp?.socket?.Dispose();
        Menu.Dispose();
        await Server.DisposeAsync();
        File.Delete(inbox);
    }
}
