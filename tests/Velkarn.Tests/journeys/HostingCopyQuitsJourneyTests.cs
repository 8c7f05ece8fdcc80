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
[Collection(Serial.RealTime)]
public sealed class HostingCopyQuitsJourneyTests : TwoCopiesJourney
{
    GameCopy StartOtherCopy(int gamePort, int apiPort, int voicePort, string? menuPanel) =>
        StartCopy("other", gamePort, apiPort, voicePort, menuPanel);

    [Fact]
    public void The_hosting_copy_dies_mid_match_the_other_is_refunded_once_hosts_and_both_play_online_again()
    {
        int gamePort = BootRun.FreePort(), apiPort = BootRun.FreePort(), voicePort = BootRun.FreePort();
        var host = StartOtherCopy(gamePort, apiPort, voicePort, menuPanel: "wait");
        Assert.True(WaitFor(() => Answers(gamePort) && Answers(apiPort), 40), "the first copy's servers\n" + host.Output);

        using var run = new BootRun(gamePort, apiPort, serversFolder: Servers, settings: [$"--voice_endpoint=tcp://127.0.0.1:{voicePort}/api2"]);
        BootToMenu(run);
        Assert.Null(run.StartedServers.GameServer);
        ReadyAsReturningPlayer();
        run.host.StepUntil(() => LocalVariable.IsConnectedToServer, 20f, realTime: true);
        string hostId = HostCopyId(host);

        // Quick play at the same table as the first copy, which is already waiting there.
        MultiplayerScene.AutoPlay = true;
        QuickPlayAgainst(run, hostId, "the first turn of the match");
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
        LastDialog().FindChild("Panel/OK Button")!.GetComponent<Button>()!.onClick.Invoke();
        Pump(run, () => SceneManager.GetActiveScene().name == MainScene.Name, "the menu");
        run.host.Step(5f);
        Assert.Equal(Balance, LocalPlayer.balance);
    }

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
            // Another copy of the game, in its own process, is watched from this synchronous test.
#pragma warning disable RS0030
            Thread.Sleep(100);
#pragma warning restore RS0030
        }
        return true;
    }
}
