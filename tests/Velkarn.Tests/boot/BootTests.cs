/*
 * Drives the client from its boot screen to the menu and checks the identity, servers and saved
 * profile it ends up with. A test builds a BootRun, which sets up the host and settings, may then
 * change preferences or reachability, and only then loads the boot screen. Frames advance only
 * while the test steps the host, so the test thread acts as the client's main thread. Results are
 * read from the run's log lines, from app-wide statics such as LocalPlayer, and from the
 * preference file on disk. Because those statics describe one run at a time, tests with two runs
 * end the first before they build the second.
 */
using QuillonFamilyGames;
using Velkarn.Platform;
using Velkarn.Tests.Api;

namespace Velkarn.Tests.Boot;

public sealed class BootTests
{
    /// <summary>
    /// Boots twice over one servers folder: the first run must obtain an identity, the second must
    /// be recognised by the one it carries in.
    /// </summary>
    [Fact]
    public void A_fresh_install_hosts_the_servers_itself_and_reaches_the_menu_validated_in_about_three_seconds()
    {
        string profile;
        // Handed to both runs. Without it each BootRun keeps its own key and databases, and the
        // second run's servers would not know the player.
        string servers = Directory.CreateTempSubdirectory("velkarn-servers-").FullName;
        using (var first = new BootRun(BootRun.FreePort(), BootRun.FreePort(), serversFolder: servers))
        {
            // The value is the game clock when the menu opens, so the range below covers the whole
            // boot.
            float took = first.BootToMenu();

            // One second before the credentials, two seconds of boot screen after the identity check.
            Assert.InRange(took, 3f, 4f);
            // Reading StartedServers blocks on the start task, which is harmless here only because
            // the task has finished by the time the menu is open.
            var started = first.StartedServers;
            Assert.Equal(first.gamePort, started.GameServer?.Port);
            Assert.NotNull(started.WebApi);
            Assert.True(GeneralManager.isValidServerID(), "identity: " + LocalPlayer.serverID);
            Assert.True(LocalVariable.isValidIDAssigned);
            // Calls are counted from log lines that start with the API name, so this also fails if
            // validation is sent twice.
            Assert.Equal(1, first.CallsOf("ValidateUser"));
            // The new identity is on disk before anything else happens.
            Assert.Equal(LocalPlayer.serverID, first.StoredValue("_serverID"));
            // The game server knows the player: its identity message came back on the new connection.
            first.host.StepUntil(() => first.host.logs.Any(l => l.message == "Json received :: serverid"), 5f, realTime: true);
            Assert.DoesNotContain(first.host.logs, l => l.type == LogType.Exception);
            // Quitting waits until the built-in servers have stopped, so the second run can open
            // the same folder. The Dispose at the end of the block reuses that finished stop.
            profile = first.QuitKeepingProfile();
        }

        // The next run hosts the servers afresh, over the same key and databases: the player is still known.
        using var second = new BootRun(BootRun.FreePort(), BootRun.FreePort(), profileFrom: profile, serversFolder: servers);
        // Both ports differ from the first run's, so recognition has to come from the carried
        // profile and the shared folder, not from the address.
        second.BootToMenu();
        second.host.StepUntil(() => second.host.logs.Any(l => l.message == "Json received :: serverid"), 5f, realTime: true);
        // No validation is sent, yet the identity still counts as assigned: the stored identity
        // and token are enough.
        Assert.Equal(0, second.CallsOf("ValidateUser"));
        Assert.True(LocalVariable.isValidIDAssigned);
        Assert.Equal(1, second.CallsOf("GetCredentials"));
    }

    [Fact]
    public async Task A_second_copy_on_the_same_machine_uses_the_servers_the_first_copy_runs()
    {
        int gamePort = BootRun.FreePort(), apiPort = BootRun.FreePort();
        var folder = Directory.CreateTempSubdirectory("velkarn-first-copy-").FullName;
        // The servers are up before the client boots, so its probe finds both ports answering.
        await using var firstCopy = await EmbeddedServers.EnsureRunningAsync("127.0.0.1", gamePort, $"http://127.0.0.1:{apiPort}/", folder);
        try
        {
            // The run is built, driven and disposed with no await in between, which keeps the
            // client's frames on one thread. It also ends before the finally block takes the
            // servers away.
            using var run = new BootRun(gamePort, apiPort);
            run.BootToMenu();

            var started = run.StartedServers;
            // Null for both means this run started neither server itself. The connection count
            // below shows that it joined the first copy's game server instead.
            Assert.Null(started.GameServer);
            Assert.Null(started.WebApi);
            Assert.True(GeneralManager.isValidServerID());
            run.host.StepUntil(() => firstCopy.GameServer!.ConnectionCount == 1, 5f, realTime: true);
        }
        finally
        {
            // Stopped by hand because the folder can only be deleted once the servers have let go
            // of it. The await using disposes them again on leaving the method, so DisposeAsync
            // has to accept a second call.
            await firstCopy.DisposeAsync();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Covers the hand-over: the client starts as a guest of the other copy's servers, loses them,
    /// and must host on the same ports and log in again.
    /// </summary>
    [Fact]
    public void When_the_copy_hosting_the_servers_quits_the_other_copy_hosts_them_and_reconnects()
    {
        int gamePort = BootRun.FreePort(), apiPort = BootRun.FreePort();
        using var run = new BootRun(gamePort, apiPort);
        // Two copies of the game on one machine share the player's data folder, where the built-in servers
        // keep their databases and token key.
        // Started and waited for off this thread: the test thread is the client's main thread from here on.
        string data = Application.persistentDataPath;
        var firstCopy = StartServers(gamePort, apiPort, data);
        try
        {
            run.BootToMenu();
            run.host.StepUntil(() => firstCopy.GameServer!.ConnectionCount == 1, 5f, realTime: true);
            // Kept to be compared by reference: a different task in localServerStart means the
            // client has begun another probe and start.
            var before = run.boot.localServerStart;
            // Counted before the stop: the new game server may take the reconnect and send its identity
            // message while the new web API is still starting.
            run.host.StepUntil(() => IdentityMessages(run) > 0, 5f, realTime: true);
            int identityMessages = IdentityMessages(run);

            StopServers(firstCopy);
            // Speeds up game time so that delays counted on it pass sooner in real time.
            Time.timeScale = 10;
            // Waits for completion as well as for the new task, since StartedServers would
            // otherwise block the very thread that runs the client's frames.
            run.host.StepUntil(() => run.boot.localServerStart != before && run.boot.localServerStart!.IsCompleted, 10f, realTime: true);
            // A game server of its own on the old port shows that this run took over hosting;
            // before the stop it was using the other copy's.
            Assert.Equal(gamePort, run.StartedServers.GameServer?.Port);
            run.host.StepUntil(() => IdentityMessages(run) > identityMessages, 10f, realTime: true);
            // The fresh credit counts from the count routine's next tick.
            run.host.StepUntil(() => LocalVariable.IsConnectedToServer, 0.5f);
        }
        finally
        {
            // Needed when an assertion fails before the stop above; after a normal pass it is a
            // repeated dispose.
            StopServers(firstCopy);
        }
    }

    /// <summary>
    /// Blocks until the servers are up. The start runs on the pool, so its continuations do not
    /// depend on the test thread, which is waiting here.
    /// </summary>
    static EmbeddedServers StartServers(int gamePort, int apiPort, string data) =>
#pragma warning disable RS0030
        Task.Run(() => EmbeddedServers.EnsureRunningAsync("127.0.0.1", gamePort, $"http://127.0.0.1:{apiPort}/", data)).GetAwaiter().GetResult();
#pragma warning restore RS0030

    /// <summary>
    /// Matches the whole message, one line for each identity message received, so a rise in the
    /// count means a new login was answered.
    /// </summary>
    static int IdentityMessages(BootRun run) => run.host.logs.Count(l => l.message == "Json received :: serverid");

    // The test thread runs the client's frames, so the other copy is stopped on the pool and waited for here.
#pragma warning disable RS0030
    static void StopServers(EmbeddedServers servers) => Task.Run(async () => await servers.DisposeAsync()).GetAwaiter().GetResult();
#pragma warning restore RS0030

    /// <summary>
    /// NothingListening leaves the device online with the built-in servers switched off.
    /// DeviceOffline leaves them switched on but reports the network as unreachable.
    /// </summary>
    public enum Outage { NothingListening, DeviceOffline }

    [Theory]
    [InlineData(Outage.NothingListening)]
    [InlineData(Outage.DeviceOffline)]
    public void Without_servers_boot_still_opens_the_menu_with_a_temp_identity_and_the_connection_is_lost_after_its_credit(Outage outage)
    {
        using var run = new BootRun(BootRun.FreePort(), BootRun.FreePort(), embedded: outage == Outage.DeviceOffline);
        // Set before the boot, so the client never sees a reachable network in this case.
        if (outage == Outage.DeviceOffline) run.host.SetReachability(NetworkReachability.NotReachable);

        float took = run.BootToMenu();

        Assert.InRange(took, 3f, 4f);
        Assert.StartsWith("temp", LocalPlayer.serverID);
        Assert.False(GeneralManager.isValidServerID());
        Assert.False(LocalVariable.isValidIDAssigned);
        Assert.Equal(LocalPlayer.serverID, run.StoredValue("_serverID"));
        // The flag follows the device's reachability, not the servers: it stays true when the
        // ports are merely dead.
        Assert.Equal(outage == Outage.NothingListening, LocalVariable.IsInternetEnabled);

        // Nothing ever answers: the 25 seconds of credit given at the connection run out.
        run.host.StepUntil(() => !LocalVariable.IsConnectedToServer, 30f);
        // Measured from the menu, while the credit starts at the connection. A connection made up
        // to 5 seconds before the menu still passes, as 25 - 5 = 20; a connection already lost at
        // the menu gives 0 and fails.
        Assert.InRange(Time.time - took, 20f, 26f);
    }

    [Fact]
    public void Loading_label_counts_zero_to_three_dots_a_quarter_second_apart_and_starts_over()
    {
        using var run = new BootRun(BootRun.FreePort(), BootRun.FreePort(), embedded: false);
        run.host.LoadScene(GeneralManager.BootSceneName);
        // Half a step of offset puts each sample midway between two label changes, at 0.125,
        // 0.375, 0.625 seconds and so on, so small timing differences cannot flip a reading.
        run.host.Step(GeneralManager.LoadingDotSeconds / 2);

        var seen = new List<string>();
        // Six samples cover the full cycle of four labels and the first two of the next, which
        // proves the restart.
        for (int i = 0; i < 6; i++)
        {
            seen.Add(run.host.TextOf(Velkarn.Screens.BootLayout.LoadingPath));
            run.host.Step(GeneralManager.LoadingDotSeconds);
        }

        Assert.Equal(["Loading", "Loading.", "Loading..", "Loading...", "Loading", "Loading."], seen);
        Assert.Equal("V." + Application.version, run.host.TextOf(Velkarn.Screens.BootLayout.VersionPath));
    }

    [Fact]
    public void Pausing_writes_the_profile_and_schedules_reminders_resuming_writes_it_again_and_schedules_none()
    {
        using var run = new BootRun(BootRun.FreePort(), BootRun.FreePort(), embedded: false);
        run.BootToMenu();
        int scheduled = 0;
        // Replaces the scheduling hook with a counter, so the test sees how often reminders are
        // asked for.
        GeneralManager.ScheduleNotifications = () => scheduled++;

        LocalPlayer.balance = 4321;
        run.host.SetPaused(true);
        // StoredValue reads the file itself, so this proves a write to disk and not just a changed
        // value in memory.
        Assert.Equal("4321", run.StoredValue("_balance"));
        Assert.Equal(1, scheduled);

        // A second, different balance tells the save on resuming apart from the one on pausing.
        LocalPlayer.balance = 5555;
        run.host.SetPaused(false);
        Assert.Equal("5555", run.StoredValue("_balance"));
        Assert.Equal(1, scheduled);
    }

    /// <summary>
    /// The stored token is AbC-1 in each case. A published abc-1 differs only in case, so nothing
    /// is sent and the old spelling stays; New-2 triggers one call and is stored; with the flag
    /// off, New-2 is ignored.
    /// </summary>
    [Theory]
    [InlineData("true", "abc-1", 0, "AbC-1")]
    [InlineData("true", "New-2", 1, "New-2")]
    [InlineData("false", "New-2", 0, "AbC-1")]
    public async Task The_published_validation_token_asks_for_one_validation_when_it_changes_ignoring_case(
        string validate, string published, int expectedCalls, string storedAfter)
    {
        var api = new ApiServerFixture();
        await api.InitializeAsync();
        try
        {
            await api.Admin("set-message", "--game", "4", "--validate-user", validate, "--validation-id", published);
            int apiPort = new Uri(api.BaseUrl).Port;
            // A player the web API knows, with the token that proves it.
            using var http = new HttpClient();
            // An empty userID asks for a new identity; the answer carries the userID and token
            // used below.
            var answer = await http.PostAsync(api.BaseUrl + "Users/ValidateUser", new StringContent("{\"userID\":\"\"}"));
            using var validated = System.Text.Json.JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
            using var run = new BootRun(BootRun.FreePort(), apiPort, embedded: false);
            // Written after the BootRun constructor, which sets up the run's store, and before the
            // boot that loads the profile.
            PlayerPrefs.SetString("_serverID", validated.RootElement.GetProperty("userID").GetString()!);
            PlayerPrefs.SetString("_playerToken", validated.RootElement.GetProperty("token").GetString()!);
            PlayerPrefs.SetString("_validationID", "AbC-1");
            PlayerPrefs.Save();

            run.BootToMenu();

            Assert.Equal(expectedCalls, run.CallsOf("ValidateUser"));
            Assert.Equal(storedAfter, LocalPlayer.ValidationID);
            Assert.True(GeneralManager.isValidServerID());
        }
        finally
        {
            await api.DisposeAsync();
        }
    }

    /// <summary>
    /// Damages only the token and leaves the identity in place, so the client holds an identity it
    /// cannot prove.
    /// </summary>
    [Theory]
    [InlineData("of another kind")]
    [InlineData("missing")]
    [InlineData("empty")]
    public void A_profile_whose_token_entry_is_damaged_validates_again_and_plays_online_with_the_identity_it_gets(string damage)
    {
        string profile, before;
        using (var first = new BootRun(BootRun.FreePort(), BootRun.FreePort()))
        {
            first.BootToMenu();
            // Copied now because the second run replaces the static identity.
            before = LocalPlayer.serverID;
            profile = first.QuitKeepingProfile();
        }

        var root = (System.Text.Json.Nodes.JsonObject)System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(profile))!;
        switch (damage)
        {
            // A well-formed entry with the wrong type: the token is stored as a string, here it
            // claims to be an int.
            case "of another kind": root["_playerToken"] = new System.Text.Json.Nodes.JsonObject { ["type"] = "int", ["value"] = "7" }; break;
            case "missing": root.Remove("_playerToken"); break;
            default: root["_playerToken"] = new System.Text.Json.Nodes.JsonObject { ["type"] = "string", ["value"] = "" }; break;
        }
        File.WriteAllText(profile, root.ToJsonString());

        // No servers folder is shared, so these servers start without the first run's player.
        using var second = new BootRun(BootRun.FreePort(), BootRun.FreePort(), profileFrom: profile);
        second.BootToMenu();

        Assert.Equal(1, second.CallsOf("ValidateUser"));
        // The error must name the identity that was given up, so its loss can be traced in the
        // log.
        Assert.Contains(second.host.logs, l => l.type == LogType.Error && l.message.Contains(before, StringComparison.Ordinal));
        // Only an entry of the wrong type is reported by key, and exactly once; the other two
        // cases are not checked for such a line.
        if (damage == "of another kind")
            Assert.Single(second.host.logs, l => l.type == LogType.Error && l.message.Contains("_playerToken", StringComparison.Ordinal));
        Assert.True(GeneralManager.isValidServerID());
        Assert.NotEmpty(LocalPlayer.playerToken);
        Assert.Equal(LocalPlayer.playerToken, second.StoredValue("_playerToken"));
        // The game server takes the identity: its answer to the token comes back.
        second.host.StepUntil(() => second.host.logs.Any(l => l.message == "Json received :: serverid"), 5f, realTime: true);
    }
}
