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
[Collection(Serial.RealTime)]
public sealed class TwoCopiesMatchJourneyTests : TwoCopiesJourney
{
    [Fact]
    public void Two_copies_play_a_whole_match_and_agree_then_one_quits_mid_match_and_the_other_is_told_and_paid()
    {
        int gamePort = BootRun.FreePort(), apiPort = BootRun.FreePort(), voicePort = BootRun.FreePort();
        using var run = new BootRun(gamePort, apiPort, serversFolder: Servers, settings: [$"--voice_endpoint=tcp://127.0.0.1:{voicePort}/api2", "--ads_interstitial_ready=False"]);
        BootToMenu(run);
        Assert.Equal(gamePort, run.StartedServers.GameServer?.Port);
        ReadyAsReturningPlayer();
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
        var other = StartCopy("other" + CopiesStarted, gamePort, apiPort, voicePort, "wait");
        Pump(run, () => other.Count("\"type\":\"find_room\"") > 0, "the other copy at the table", 40);
        string otherId = IdOf(other);
        run.host.StepUntil(() => LocalVariable.IsConnectedToServer, 20f, realTime: true);
        QuickPlayAgainst(run, otherId, "the first turn");
        return other;
    }

    static string IdOf(GameCopy copy)
    {
        var line = copy.Output.Split('\n').Last(l => l.Contains("\"type\":\"ADD_SERVER_ID\""));
        int at = line.IndexOf("\"ConnectionId\":\"", StringComparison.Ordinal);
        Assert.True(at >= 0, line);
        return line[(at + 16)..].Split('"')[0];
    }
}
