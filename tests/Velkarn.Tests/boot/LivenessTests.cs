/*
 * Checks how the client decides that it is still connected to the game server: each answer sets a
 * credit that runs down in game time, and the server counts as lost once it is spent. Some tests
 * boot without servers and hand messages straight to ServerResponseHandler, which gives exact
 * control over when an answer arrives; others let the real embedded game server answer. The
 * identity test needs no host, only the static LocalPlayer, which it resets before and after.
 */
using QuillonFamilyGames;
using Velkarn.Platform;

namespace Velkarn.Tests.Boot;

public sealed class LivenessTests
{
    /// <summary>
    /// The rows mark the edges of the rule. "0" fails but "10" passes, so a zero within a longer id
    /// does no harm; "T123" fails but "t123" passes, so case counts; "96708temp" fails although
    /// "temp" comes last.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("0", false)]
    [InlineData("T123", false)]
    [InlineData("Tom", false)]
    [InlineData("temp42", false)]
    [InlineData("temp7_9670810689", false)]
    [InlineData("96708temp", false)]
    [InlineData("9670810689", true)]
    [InlineData("10", true)]
    [InlineData("t123", true)]
    public void Only_a_real_server_identity_counts_as_valid(string serverID, bool valid)
    {
        LocalPlayer.Reset();
        try
        {
            LocalPlayer.serverID = serverID;
            Assert.Equal(valid, GeneralManager.isValidServerID());
        }
        finally
        {
            LocalPlayer.Reset();
        }
    }

    [Theory]
    [InlineData("server_check", """{"type":"server_check","ConnectionId":"x"}""", 15)]
    [InlineData("serverid", """{"type":"serverid","playerId":"x","roomID":"R7","success":true}""", 25)]
    public void Answers_keep_the_server_connected_and_it_counts_as_lost_its_credit_after_the_last_one(string type, string json, int credit)
    {
        using var run = new BootRun(BootRun.FreePort(), BootRun.FreePort(), embedded: false);
        run.BootToMenu();

        // An answer every 3 seconds for half a minute: connected at every second of it.
        for (int i = 0; i < 10; i++)
        {
            ServerResponseHandler.CheckAndCallResponseMethod(type, json);
            for (int s = 0; s < 3; s++)
            {
                run.host.Step(1f);
                Assert.True(LocalVariable.IsConnectedToServer, $"lost at answer {i}, second {s}");
            }
        }
        // Credit is set anew, not added up. Eleven answers of 15 seconds less the 30 that passed
        // would leave 135 if they were summed, yet the loss has to come 15 to 16.1 seconds after
        // this one.
        ServerResponseHandler.CheckAndCallResponseMethod(type, json);
        float lastAnswer = Time.time;

        run.host.StepUntil(() => !LocalVariable.IsConnectedToServer, credit + 5f);
        Assert.InRange(Time.time - lastAnswer, credit, credit + 1.1f);
        if (type == "serverid") Assert.Equal("R7", LocalVariable.activeRoomID);
    }

    [Fact]
    public void Against_the_real_game_server_every_check_is_answered_and_the_connection_never_runs_out_of_credit()
    {
        using var run = new BootRun(BootRun.FreePort(), BootRun.FreePort());
        run.BootToMenu();
        // Ten times faster: 45 seconds of checks in a few real ones; the loopback answers well within a frame.
        Time.timeScale = 10;
        float start = Time.time;
        int lowest = int.MaxValue;
        bool alwaysConnected = true;

        // The condition doubles as the sampler: it runs between frames, so it catches a brief drop
        // that a single check at the end would miss.
        run.host.StepUntil(() =>
        {
            lowest = Math.Min(lowest, run.boot.ServerCount);
            alwaysConnected &= LocalVariable.IsConnectedToServer;
            return Time.time - start > 45f;
        }, 10f, realTime: true);

        Assert.True(alwaysConnected);
        // Unanswered, the 25 seconds given at the connection would have run out by now.
        Assert.InRange(lowest, 10, 15);
        Assert.DoesNotContain(run.host.logs, l => l.message == "Reconnect to Server !!!!");
    }

    [Fact]
    public void A_serverid_message_asks_the_inbox_for_its_entries_and_during_an_online_match_the_board_again()
    {
        using var run = new BootRun(BootRun.FreePort(), BootRun.FreePort(), embedded: false);
        run.BootToMenu();
        int fetched = 0;
        GeneralManager.FetchInbox = () => fetched++;
        LocalVariable.isMultiPlayer = true;
        LocalVariable.RoomID = "R9";
        var sent = new List<string>();
        // The log event is static, so the handler is removed in the finally block; otherwise it
        // would go on collecting after the test.
        Debug.logMessageReceived += Capture;
        try
        {
            ServerResponseHandler.CheckAndCallResponseMethod("serverid", """{"type":"serverid","roomID":""}""");
            run.host.Step(1.5f);
        }
        finally
        {
            Debug.logMessageReceived -= Capture;
        }

        Assert.Equal(1, fetched);
        Assert.Equal("", LocalVariable.activeRoomID);
        // The board request takes its room from RoomID, "R9", and not from the message, whose
        // empty roomID has just cleared activeRoomID.
        Assert.Contains(sent, m => m.Contains("\"type\":\"board_updateR9\"") && m.Contains("\"ConnectionId\":\"" + LocalPlayer.serverID + "\""));

        void Capture(string message, LogType _)
        {
            if (message.StartsWith("Json sent :: ", StringComparison.Ordinal)) lock (sent) sent.Add(message);
        }
    }

    [Fact]
    public void Reloading_the_game_drops_the_old_connection_reconnects_and_returns_to_the_menu()
    {
        int gamePort = BootRun.FreePort(), apiPort = BootRun.FreePort();
        using var run = new BootRun(gamePort, apiPort);
        run.BootToMenu();
        run.host.StepUntil(() => run.StartedServers.GameServer!.ConnectionCount == 1, 5f, realTime: true);
        // Kept for comparison: the scene name reads the same before and after the reload, so only
        // the destruction of this old node shows that the menu was opened again.
        var menu = run.host.Get(BootRun.MenuStandIn);

        var reload = run.boot.StartCoroutine(run.boot.FetchSelectedGameCredentials());
        run.host.StepUntil(() => reload.isDone, 10f, realTime: true);

        Assert.True(menu.isDestroyed, "the menu was not opened again");
        Assert.True(run.InMenu);
        Assert.True(LocalVariable.IsConnectedToServer);
        Assert.NotNull(run.boot.ServerCountCheckRoutine);
    }
}
