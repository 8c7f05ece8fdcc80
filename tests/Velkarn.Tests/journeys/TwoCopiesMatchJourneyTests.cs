using System.Diagnostics;
using System.Globalization;
using QuillonFamilyGames;
using QuillonFamilyGames.Sequence;
using Velkarn.Platform;
using Velkarn.Tests.Boot;
using Velkarn.Tests.Lobby;

namespace Velkarn.Tests.Journeys;

/// <summary>
/// Two copies of the game on one machine playing each other through quick play: this copy hosts the built-in
/// servers, the other (a headless process) finds them. A whole match, after which both sides agree on the
/// outcome and on the coins; then a match the other copy quits, after which this one is told and paid.
/// </summary>
public sealed class TwoCopiesMatchJourneyTests : IDisposable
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

    [Fact]
    public void Two_copies_play_a_whole_match_and_agree_then_one_quits_mid_match_and_the_other_is_told_and_paid()
    {
        int gamePort = BootRun.FreePort(), apiPort = BootRun.FreePort(), voicePort = BootRun.FreePort();
        using var run = new BootRun(gamePort, apiPort, serversFolder: Servers, settings: [$"--voice_endpoint=tcp://127.0.0.1:{voicePort}/api2", "--ads_interstitial_ready=False"]);
        SceneManager.RegisterScene(MainScene.Name, MainScene.Build);
        SceneManager.RegisterScene(MultiplayerScene.Name, MultiplayerScene.Build);
        run.BootToMenu(30f);
        Assert.Equal(gamePort, run.StartedServers.GameServer?.Port);
        LocalPlayer.isFirstTime = false;
        LocalPlayer.AvtarIndex = 1;
        LocalPlayer.balance = Balance;
        MainSceneUiHandler.instance!.ProfilePanelObj!.node.SetActive(false);
        MultiplayerScene.AutoPlay = true;

        // A whole match.
        var other = MatchWithOtherCopy(run, gamePort, apiPort, voicePort);
        long fee = LocalVariable.RoomEntryFee, reward = LocalVariable.RoomReward;
        Pump(run, () => MultiplayerSceneManager.instance?.isResultShown == true, "the result panel", 240);
        string title = run.host.TextOf(MultiplayerScene.CanvasName + "/ResultPanel/ResultBox/Title/Caption");
        // The other copy has decided the same match and settled it in its profile.
        Pump(run, () => other.Count("\"type\":\"gameover") > 0, "the other copy's end of the match", 30);
        Pump(run, () => other.Stored("_balance") is { } b && b != (Balance - fee).ToString(CultureInfo.InvariantCulture)
            || title != "YOU LOST", "the other copy's payout", 20);
        long otherBalance = long.Parse(other.Stored("_balance")!, CultureInfo.InvariantCulture);
        var expected = title switch
        {
            "YOU WON!" => (mine: Balance - fee + reward, theirs: Balance - fee),
            "YOU LOST" => (mine: Balance - fee, theirs: Balance - fee + reward),
            _ => (mine: Balance, theirs: Balance),
        };
        Assert.Equal(expected, (LocalPlayer.balance, otherBalance));
        other.Quit();

        // A match the other copy quits: its quit tells the server, the server tells this copy, which wins.
        MultiplayerScene.AutoPlay = true;
        run.host.LoadScene(MainScene.Name);
        run.host.StepFrames(2);
        MainSceneUiHandler.instance!.ProfilePanelObj!.node.SetActive(false);
        LocalPlayer.balance = Balance;
        var quitter = MatchWithOtherCopy(run, gamePort, apiPort, voicePort);
        fee = LocalVariable.RoomEntryFee;
        reward = LocalVariable.RoomReward;
        Node.Find("OnlineMatch/AutoPlayer")?.SetActive(false);
        quitter.Quit();
        Pump(run, () => OpenDialogs().Any(d => d.StartsWith("All opponents have left the game!", StringComparison.Ordinal)), "the opponent-left dialog");
        Assert.Equal(Balance - fee, LocalPlayer.balance);
        run.host.Step(0.6f);
        LastDialog().FindChild("Panel/OK Button")!.GetComponent<Button>()!.onClick.Invoke();
        Pump(run, () => MultiplayerSceneManager.instance?.isResultShown == true, "the result panel");
        Assert.Equal("YOU WON!", run.host.TextOf(MultiplayerScene.CanvasName + "/ResultPanel/ResultBox/Title/Caption"));
        Assert.Equal(Balance - fee + reward, LocalPlayer.balance);
        // The quitter paid its fee: the server counted it out, not back.
        Assert.Equal((Balance - fee).ToString(CultureInfo.InvariantCulture), quitter.Stored("_balance"));
    }

    /// <summary>Starts the other copy on quick play and joins it at its table; returns once both are seated.</summary>
    GameCopy MatchWithOtherCopy(BootRun run, int gamePort, int apiPort, int voicePort)
    {
        // A player of its own each time, with the same coins, so quick play seats both at the same table.
        var other = new GameCopy(Path.Combine(root, "other" + copies.Count), Servers, gamePort, apiPort, voicePort, "wait", Balance);
        copies.Add(other);
        Pump(run, () => other.Count("\"type\":\"find_room\"") > 0, "the other copy at the table", 40);
        string otherId = IdOf(other);
        run.host.StepUntil(() => LocalVariable.IsConnectedToServer, 20f, realTime: true);
        run.host.Click(MenuFixture.Canvas + "/Modes/OnlineButton");
        run.host.StepFrames(2);
        run.host.Click(MenuFixture.MultiQuickPlay);
        Pump(run, () => MultiplayerSceneManager.instance?.CurrentTurn is { Length: > 0 }, "the first turn");
        var seated = MultiplayerSceneManager.instance!.TeamInfoDict_Data.Values.SelectMany(p => p).ToList();
        Assert.Contains(seated, p => p.playerServerId == otherId && !p.isBot);
        return other;
    }

    static string IdOf(GameCopy copy)
    {
        var line = copy.Output.Split('\n').Last(l => l.Contains("\"type\":\"ADD_SERVER_ID\""));
        int at = line.IndexOf("\"ConnectionId\":\"", StringComparison.Ordinal);
        Assert.True(at >= 0, line);
        return line[(at + 16)..].Split('"')[0];
    }

    static Node LastDialog() =>
        Node.FindWithTag("canvas")!.children.Last(c => c.name == "PopDialog" && !c.isDestroyed && c.activeSelf);

    static List<string> OpenDialogs() =>
        (Node.FindWithTag("canvas")?.children ?? new List<Node>())
            .Where(c => c.name == "PopDialog" && !c.isDestroyed && c.activeSelf)
            .Select(d => d.Find("Panel/Text")?.GetComponent<Text>()?.text ?? "").ToList();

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
