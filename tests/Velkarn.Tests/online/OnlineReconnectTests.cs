using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using QuillonFamilyGames;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using Velkarn.Platform;
using Velkarn.Server.Config;
using Velkarn.Server.Hosting;
using Velkarn.Tests.Boot;

namespace Velkarn.Tests.Online;

/// <summary>The connection to the real game server cut mid-match; the boot supervisor brings it back.</summary>
[Collection(Serial.RealTime)]
public class OnlineReconnectTests
{
    [Fact]
    public async Task A_cut_connection_shows_the_reconnect_panel_and_the_new_identity_brings_back_board_and_turn()
    {
        // The boot starts the built-in game server and web API, as a first run on a fresh machine does.
        using var run = new BootRun(BootRun.FreePort(), BootRun.FreePort());
        SceneManager.RegisterScene(MainScene.Name, MainScene.Build);
        SceneManager.RegisterScene(MultiplayerScene.Name, MultiplayerScene.Build);
        run.BootToMenu(30f);
        LocalPlayer.isFirstTime = false;
        LocalPlayer.AvtarIndex = 1;
        LocalPlayer.balance = 100_000;
        run.host.StepUntil(() => LocalVariable.IsConnectedToServer, 20f, realTime: true);

        // A fresh profile opens on the first-start profile panel; this player keeps the default name.
        MainSceneUiHandler.instance!.ProfilePanelObj!.node.SetActive(false);
        run.host.Click(Lobby.MenuFixture.Canvas + "/Modes/OnlineButton");
        run.host.StepFrames(2);
        run.host.Click(Lobby.MenuFixture.MultiQuickPlay);
        Pump(run.host, () => MultiplayerSceneManager.instance?.CurrentTurn is { Length: > 0 }, "the first turn", realTime: true);
        var manager = MultiplayerSceneManager.instance!;
        var table = MultiplayeScenetable.instance!;
        string room = LocalVariable.RoomID;

        // Cut the socket under the client and keep the server out of reach until the screen has noticed:
        // no answers come back, the credit runs out and the supervisor's reconnections reach only a port
        // that takes connections and never answers (the built-in servers' probe finds it taken, too).
        // Each reconnection reads its port from the profile, so the profile is what points there.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        string serverPort = LocalPlayer.gameServerPort;
        LocalPlayer.gameServerPort = ((IPEndPoint)silent.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture);
        Client_Manager.instance!.tcp!.socket!.Dispose();
        Pump(run.host, () => manager.ReconnectPanel!.activeSelf, "the reconnect panel", step: 0.25f);
        Assert.Equal("You are not connected to Server.\n\nTrying to Reconnect...", manager.reconnectText!.text);
        Assert.True(manager.isReconnecting);
        Pump(run.host, () => run.host.logs.Count(l => l.message == "Reconnect to Server !!!!") >= 2, "a second reconnection", step: 0.25f);
        Assert.True(manager.ReconnectPanel!.activeSelf);
        LocalPlayer.gameServerPort = serverPort;

        int sentBefore = BoardUpdatesSent(run.host, room);
        Pump(run.host, () => !manager.ReconnectPanel!.activeSelf, "the board after the reconnection", step: 0.1f);
        Assert.Equal(room, LocalVariable.activeRoomID);
        Assert.True(BoardUpdatesSent(run.host, room) > sentBefore);
        Pump(run.host, () => manager.CurrentTurn.Length > 0, "the turn after the board");
        // The connection check ends the reconnecting state on its next tick, which may come after the turn.
        Pump(run.host, () => !manager.isReconnecting, "the end of the reconnecting state", step: 0.25f);
        Assert.Contains(run.host.logs, l => l.message.StartsWith("Board update Json :: "));
        Assert.Equal(MultiplayerScene.Name, SceneManager.GetActiveScene().name);
        Assert.Equal(100, table.GameBoard.Cast<BoartItemscriptOffline>().Count(c => c != null));

    }

    static int BoardUpdatesSent(TestHost host, string room) =>
        host.logs.Count(l => l.message.StartsWith("Json sent :: ") && l.message.Contains("\"type\":\"board_update" + room + "\""));

    static void Pump(TestHost host, Func<bool> done, string what, float step = TestHost.FrameSeconds, bool realTime = false)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(45))
                throw new TimeoutException("Waited too long for " + what + " in " + SceneManager.GetActiveScene().name + "\n" +
                    string.Join("\n", host.logs.Select(l => l.message).Where(m => m.Contains("Json") || m.Contains("rror")).TakeLast(12)));
            if (realTime)
                host.StepUntil(() => true, step, realTime: true);
            host.Step(step);
            // Real time passes here between two steps: the test drives its host frame by frame on its own thread.
#pragma warning disable RS0030
            Thread.Sleep(1);
#pragma warning restore RS0030
        }
    }
}
