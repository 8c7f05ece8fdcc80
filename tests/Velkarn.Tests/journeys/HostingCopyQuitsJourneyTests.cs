using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using QuillonFamilyGames;
using QuillonFamilyGames.Sequence;
using Velkarn.Platform;
using Velkarn.Tests.Boot;
using Velkarn.Tests.Lobby;

namespace Velkarn.Tests.Journeys;

/// <summary>
/// Two copies of the game on one machine, as one user runs them: the first hosts the built-in servers, both
/// quick play at the same table and are matched, and the hosting copy dies mid-match. The other copy is paid
/// its fee back once, hosts the servers itself, and both copies are online again, the first as the same
/// player it was.
/// </summary>
public sealed class HostingCopyQuitsJourneyTests : IDisposable
{
    const long Balance = 5000;
    readonly string root = Directory.CreateTempSubdirectory("velkarn-two-copies-").FullName;
    readonly List<GameCopy> copies = new();

    string Servers => Path.Combine(root, "servers");

    public void Dispose()
    {
        MultiplayerScene.AutoPlay = false;
        foreach (var copy in copies) copy.Dispose();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    GameCopy StartOtherCopy(int gamePort, int apiPort, int voicePort, string? menuPanel)
    {
        var copy = new GameCopy(Path.Combine(root, "other"), Servers, gamePort, apiPort, voicePort, menuPanel, Balance);
        copies.Add(copy);
        return copy;
    }

    [Fact]
    public void The_hosting_copy_dies_mid_match_the_other_is_refunded_once_hosts_and_both_play_online_again()
    {
        int gamePort = BootRun.FreePort(), apiPort = BootRun.FreePort(), voicePort = BootRun.FreePort();
        var host = StartOtherCopy(gamePort, apiPort, voicePort, menuPanel: "wait");
        Assert.True(WaitFor(() => Answers(gamePort) && Answers(apiPort), 40), "the first copy's servers\n" + host.Output);

        using var run = new BootRun(gamePort, apiPort, serversFolder: Servers, settings: [$"--voice_endpoint=tcp://127.0.0.1:{voicePort}/api2"]);
        SceneManager.RegisterScene(MainScene.Name, MainScene.Build);
        SceneManager.RegisterScene(MultiplayerScene.Name, MultiplayerScene.Build);
        run.BootToMenu(30f);
        Assert.Null(run.StartedServers.GameServer);
        LocalPlayer.isFirstTime = false;
        LocalPlayer.AvtarIndex = 1;
        LocalPlayer.balance = Balance;
        MainSceneUiHandler.instance!.ProfilePanelObj!.node.SetActive(false);
        run.host.StepUntil(() => LocalVariable.IsConnectedToServer, 20f, realTime: true);
        string hostId = HostCopyId(host);

        // Quick play at the same table as the first copy, which is already waiting there.
        MultiplayerScene.AutoPlay = true;
        run.host.Click(MenuFixture.Canvas + "/Modes/OnlineButton");
        run.host.StepFrames(2);
        run.host.Click(MenuFixture.MultiQuickPlay);
        Pump(run, () => MultiplayerSceneManager.instance?.CurrentTurn is { Length: > 0 }, "the first turn of the match");
        var seated = MultiplayerSceneManager.instance!.TeamInfoDict_Data.Values.SelectMany(p => p).ToList();
        Assert.Contains(seated, p => p.playerServerId == hostId && !p.isBot);
        long fee = LocalVariable.RoomEntryFee;
        Assert.True(fee > 0);
        Assert.Equal(Balance - fee, LocalPlayer.balance);
        string room = LocalVariable.RoomID;

        // From here the player reads the dialogs: the autoplayer would answer them.
        Node.Find("OnlineMatch/AutoPlayer")?.SetActive(false);
        var lost = Stopwatch.StartNew();
        host.Kill();

        // The servers are gone with the match: this copy hosts them and gives the match up at once, fee back.
        Pump(run, () => run.host.logs.Any(l => l.message.Contains("no longer holds match " + room)), "the lost match given up", 40);
        Assert.Contains(run.host.logs, l => l.message == $"Started the built-in game server on 127.0.0.1:{gamePort}");
        Assert.Equal(Balance, LocalPlayer.balance);
        Assert.True(LostMatchRefunds.IsPaid(room));

        // The first copy comes back as the same player: the servers it finds know it and honour its token.
        var back = StartOtherCopy(gamePort, apiPort, voicePort, menuPanel: null);
        Pump(run, () => back.Count("Json received :: serverid") > 0, "the first copy online again", 40);
        Assert.Equal(0, back.Count("API :: Sent Data - ValidateUser"));
        Assert.Equal(0, back.Count("token refused"));
        Pump(run, () => LocalVariable.IsConnectedToServer, "this copy online again");
        Assert.True(lost.Elapsed < TimeSpan.FromSeconds(30), "both online again after " + lost.Elapsed);

        // The refund stays one: the give-up dialog's OK leads to the menu with the balance as it was.
        Assert.Single(OpenDialogs(), d => d.EndsWith("\n" + fee + " coins are refunded.", StringComparison.Ordinal));
        run.host.Step(0.6f);
        Node.FindWithTag("canvas")!.children.Last(c => c.name == "PopDialog" && !c.isDestroyed && c.activeSelf)
            .FindChild("Panel/OK Button")!.GetComponent<Button>()!.onClick.Invoke();
        Pump(run, () => SceneManager.GetActiveScene().name == MainScene.Name, "the menu");
        run.host.Step(5f);
        Assert.Equal(Balance, LocalPlayer.balance);
    }

    static List<string> OpenDialogs() =>
        (Node.FindWithTag("canvas")?.children ?? new List<Node>())
            .Where(c => c.name == "PopDialog" && !c.isDestroyed && c.activeSelf)
            .Select(d => d.Find("Panel/Text")?.GetComponent<Text>()?.text ?? "").ToList();

    /// <summary>The id the other copy's web API gave it, read from its log.</summary>
    static string HostCopyId(GameCopy copy)
    {
        string id = "";
        Assert.True(WaitFor(() =>
        {
            var line = copy.Output.Split('\n').FirstOrDefault(l => l.Contains("API :: Received Data - ValidateUser"));
            var at = line?.IndexOf("\"userID\":\"", StringComparison.Ordinal) ?? -1;
            if (at < 0) return false;
            id = line![(at + 10)..].Split('"')[0];
            return id.Length > 0;
        }, 20), "the first copy's identity\n" + copy.Output);
        return id;
    }

    static bool Answers(int port)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    static bool WaitFor(Func<bool> done, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(seconds)) return false;
            Thread.Sleep(100);
        }
        return true;
    }

    static void Pump(BootRun run, Func<bool> done, string what, double seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(seconds))
                throw new TimeoutException("Waited too long for " + what + " in " + SceneManager.GetActiveScene().name + "\n" +
                    string.Join("\n", run.host.logs.Select(l => l.message).TakeLast(25)));
            run.host.StepUntil(() => true, TestHost.FrameSeconds, realTime: true);
            run.host.Step(TestHost.FrameSeconds);
            Thread.Sleep(1);
        }
    }
}
