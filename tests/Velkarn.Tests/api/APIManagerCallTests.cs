/*
 * Runs APIManager calls against a real server process shared by the whole class, then checks the
 * status entry and the values written into LocalPlayer, LocalVariable and RewardsAndStats. A test
 * first prepares the server through its admin commands or by posting raw records, then builds a
 * harness, seeds local values that differ from the expected ones, and runs the call to its end.
 * Tests that store or read user data validate the user first, because that call supplies the
 * server id and the token the raw requests send. Server settings outlive a single test, so one
 * that switches something off has to switch it back on.
 */
using System.Globalization;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using QuillonFamilyGames;
using QuillonFamilyGames.APIClasses;
using QuillonFamilyGames.QuillonData;
using Velkarn.Platform;
using Velkarn.Rules.Json;

namespace Velkarn.Tests.Api;

/// <summary>Every call against the real web API, and what its answer writes into the profile and run-wide values.</summary>
public sealed class APIManagerCallTests(ApiServerFixture server) : IClassFixture<ApiServerFixture>
{
    /// <summary>
    /// The admin commands and the raw requests below name this same game by its number, 4.
    /// </summary>
    private const GameName Sequence = GameName.Sequence;

    /// <summary>
    /// Each test gets its own harness on the shared server's address and disposes it itself.
    /// </summary>
    private ApiHarness Client() => new(server.BaseUrl);

    [Fact]
    public async Task Credentials_replace_the_server_addresses()
    {
        // The API address handed out is the server's own, so the profile still points at a running
        // server after the answer has been applied.
        await server.Admin("set-credentials", "--game", "4", "--game-server-ip", "127.0.0.9", "--game-server-port", "29999",
            "--api-server-ip", server.BaseUrl, "--bucket-url", "http://bucket.local/", "--server-status", "true");
        using var c = Client();
        // A differing start value, so the assertion below proves that the answer replaced it.
        LocalPlayer.gameServerIP = "old-host";

        var id = c.Run("Get Credentials", s => APIManager.GetCredentials(Sequence, s));

        Assert.Equal(Status.Success, APIStatus.GetStatus(id));
        Assert.Equal("127.0.0.9", LocalPlayer.gameServerIP);
        Assert.Equal("29999", LocalPlayer.gameServerPort);
        Assert.Equal(server.BaseUrl, LocalPlayer.apiServerIP);
        Assert.Equal("http://bucket.local/", LocalVariable.BucketUrl);
        Assert.True(LocalVariable.isCredentialLoaded);
        Assert.Contains(c.host.logs, l => l.message.StartsWith("API :: Sent Data - GetCredentials") && l.message.Contains("GetCredentials.php"));
        Assert.Contains(c.host.logs, l => l.message.StartsWith("API :: Received Data - GetCredentials {"));
    }

    [Fact]
    public async Task Credentials_with_the_servers_switched_off_succeed_and_change_nothing()
    {
        await server.Admin("set-credentials", "--game", "4", "--server-status", "false", "--game-server-ip", "10.9.9.9");
        try
        {
            using var c = Client();
            LocalPlayer.gameServerIP = "kept-host";
            LocalPlayer.gameServerPort = "1234";

            var id = c.Run("Get Credentials", s => APIManager.GetCredentials(Sequence, s));

            Assert.Equal(Status.Success, APIStatus.GetStatus(id));
            Assert.Equal("kept-host", LocalPlayer.gameServerIP);
            Assert.Equal("1234", LocalPlayer.gameServerPort);
            Assert.Equal(server.BaseUrl, LocalPlayer.apiServerIP);
            Assert.False(LocalVariable.isCredentialLoaded);
        }
        finally
        {
            // The server is shared by the class, so game 4 is switched on again even when an
            // assertion above has failed.
            await server.Admin("set-credentials", "--game", "4", "--server-status", "true", "--game-server-ip", "127.0.0.1");
        }
    }

    [Fact]
    public async Task Test_builds_ask_for_the_servers_of_their_variant()
    {
        await server.Admin("set-credentials", "--game", "4", "--test", "true", "--variant", "3",
            "--game-server-ip", "10.3.3.3", "--game-server-port", "3003", "--api-server-ip", server.BaseUrl);
        using var c = Client();
        // Has to come before the call, because the test flag and the variant decide which entry
        // the server picks.
        ApiHarness.BootSettings(isTestServer: true, variantID: 3);

        var id = c.Run("Get Credentials", s => APIManager.GetCredentials(Sequence, s));

        Assert.Equal(Status.Success, APIStatus.GetStatus(id));
        Assert.Equal("10.3.3.3", LocalPlayer.gameServerIP);
        Assert.Equal("3003", LocalPlayer.gameServerPort);
    }

    [Fact]
    public async Task The_start_up_message_is_kept_for_the_run()
    {
        await server.Admin("set-message", "--game", "4", "--message", "Double coins today", "--ad-id", "3",
            "--validate-user", "true", "--validation-id", "tok-5", "--ad-count", "6", "--ratings-win-streak", "2");
        using var c = Client();

        var id = c.Run("Get Message", s => APIManager.GetMessage(Sequence, s));

        Assert.Equal(Status.Success, APIStatus.GetStatus(id));
        Assert.Equal("Double coins today", LocalVariable.serverMessage);
        var r = LocalVariable.getMessage_Response;
        Assert.True(r.status);
        Assert.Equal(3, r.adID);
        Assert.True(r.validateUserID);
        Assert.Equal("tok-5", r.validationID);
        Assert.Equal(6, r.adCount);
        Assert.Equal(2, r.ratingsWinStreak);
    }

    [Fact]
    public void A_false_status_fails_with_the_server_s_message_and_clears_the_notice()
    {
        using var c = Client();
        LocalVariable.serverMessage = "stale notice";

        // C# lets any number be cast to an enum, so 99 goes out as a game the server does not know
        // and is refused there.
        var id = c.Run("Get Message", s => APIManager.GetMessage((GameName)99, s));

        Assert.Equal(Status.Failed, APIStatus.GetStatus(id));
        Assert.Equal("Unknown game", APIStatus.GetError(id));
        // A failed call must not leave the earlier notice on show, so the text is emptied and not
        // merely left alone.
        Assert.Equal("", LocalVariable.serverMessage);
    }

    /// <summary>
    /// With the app at version number N, a server at N-1 or N leaves the app the latest, and only
    /// N+1 makes it outdated.
    /// </summary>
    [Theory]
    [InlineData(-1, true)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public async Task The_version_check_compares_version_numbers(int serverAhead, bool latest)
    {
        // The running app's version comes from the entry assembly; the server's is set around it.
        var app = APIManager.GetVersionNumber(Application.version);
        await server.Admin("set-version", "--game", "4", "--app-version", (app + serverAhead).ToString(CultureInfo.InvariantCulture));
        using var c = Client();
        // Starts at the opposite of the expected value, so a call that writes nothing fails the
        // test.
        LocalVariable.isLatestVersion = !latest;

        var id = c.Run("Get Version", APIManager.GetVersion);

        Assert.Equal(Status.Success, APIStatus.GetStatus(id));
        Assert.Equal(latest, LocalVariable.isLatestVersion);
    }

    /// <summary>
    /// Validates twice: the first call starts without an id and receives one, the second sends the
    /// profile as the first left it and must end with the same id.
    /// </summary>
    [Fact]
    public void Validation_assigns_an_id_to_a_fresh_install_and_keeps_it_afterwards()
    {
        using var c = Client();
        LocalPlayer.serverID = "";

        var first = c.Run("Validate User", APIManager.ValidateUser);
        var assigned = LocalPlayer.serverID;
        // Cleared between the calls, so the last check on this flag proves that the second call
        // sets it again and not only the first.
        LocalVariable.isValidIDAssigned = false;
        var second = c.Run("Validate User", APIManager.ValidateUser);

        Assert.Equal(Status.Success, APIStatus.GetStatus(first));
        Assert.Equal(Status.Success, APIStatus.GetStatus(second));
        // At least two digits with no leading zero, so the id reads the same as text and as a
        // number.
        Assert.Matches("^[1-9][0-9]+$", assigned);
        Assert.Equal(assigned, LocalPlayer.serverID);
        Assert.True(LocalVariable.isValidIDAssigned);
        // The token proves the identity, so it is kept in the profile but never written to the log.
        Assert.NotEmpty(LocalPlayer.playerToken);
        // Depends on the check above: every text contains the empty text, so an empty token would
        // match any logged line.
        Assert.DoesNotContain(c.host.logs, l => l.message.Contains(LocalPlayer.playerToken));
    }

    /// <summary>
    /// Sends a profile to the server, looks at the stored form, overwrites everything locally and
    /// downloads it again, so each restored value can only have come from the server.
    /// </summary>
    [Fact]
    public async Task Uploaded_user_data_comes_back_into_the_profile_and_statistics()
    {
        using var c = Client();
        // Must run first: it fills in serverID, under which the data is stored, and playerToken,
        // with which StoredData reads it.
        c.Run("Validate User", APIManager.ValidateUser);
        var userId = LocalPlayer.serverID;
        LocalVariable.AppName = "Velkarn";
        LocalPlayer.balance = 4321;
        LocalPlayer.level = 12;
        // Non-ASCII letters and quotes, which have to survive being written as JSON inside JSON.
        LocalPlayer.name = "Zoë \"Ace\"";
        LocalPlayer.RemoveAdsTime = "12/24/2026 6:00:00 PM";
        RewardsAndStats.GlobalStats.GamePlayed = 7;
        RewardsAndStats.GlobalStats.TotalEarning = "3500";
        RewardsAndStats.GlobalStats.Platform = "Desktop";
        RewardsAndStats.Stats_Sequence.GameWon = 2;
        RewardsAndStats.Stats_Sequence.BiggestWin = "900";
        // The upload is compared with LocalPlayer.GlobalStats further down, so the changed records
        // are saved to the profile before it is sent.
        RewardsAndStats.SaveStats();

        var upload = c.Run("Update User Data", s => APIManager.UpdateUserData(Sequence, s));
        Assert.Equal(Status.Success, APIStatus.GetStatus(upload));

        // On the wire: nested record texts, the statistics inside them with escaped quotes.
        var stored = await StoredData(userId);
        // commonData is itself a JSON text held in a JSON string, so it is taken out with
        // GetString and then parsed a second time.
        var common = RecordJson.FromJson<CommonData>(stored.GetProperty("commonData").GetString()!);
        var unique = RecordJson.FromJson<UniqueData>(stored.GetProperty("uniqueData").GetString()!);
        Assert.Equal("4321", common.balance);
        Assert.Equal("12", common.level);
        Assert.Equal("", common.avatarID);
        // The statistics keep one backslash before each quote even after both parses:
        // {"GamePlayed":7 is stored as {\"GamePlayed\":7. The download has to undo this before it
        // can read them.
        Assert.Equal(LocalPlayer.GlobalStats.Replace("\"", "\\\""), common.userStats);
        Assert.Equal("Velkarn", unique.GameName);
        Assert.StartsWith("{\\\"GamePlayed\\\":", unique.userStats);

        // From here each value checked after the download is replaced, in the profile as well as
        // in the statistics records, so nothing left over can pass for a restored value.
        LocalPlayer.balance = 5;
        LocalPlayer.level = 1;
        LocalPlayer.name = "Someone else";
        LocalPlayer.RemoveAdsTime = "";
        LocalPlayer.GlobalStats = "";
        RewardsAndStats.Reset();

        var download = c.Run("Get User Data", s => APIManager.GetUserDataByID(Sequence, userId, "", "", "", s));

        Assert.Equal(Status.Success, APIStatus.GetStatus(download));
        Assert.Equal(4321, LocalPlayer.balance);
        Assert.Equal(12, LocalPlayer.level);
        Assert.Equal("Zoë \"Ace\"", LocalPlayer.name);
        Assert.Equal("12/24/2026 6:00:00 PM", LocalPlayer.RemoveAdsTime);
        Assert.Equal(7, RewardsAndStats.GlobalStats.GamePlayed);
        Assert.Equal("3500", RewardsAndStats.GlobalStats.TotalEarning);
        Assert.Equal("Desktop", RewardsAndStats.GlobalStats.Platform);
        Assert.Equal(2, RewardsAndStats.Stats_Sequence.GameWon);
        Assert.Equal("900", RewardsAndStats.Stats_Sequence.BiggestWin);
        // The nested texts must be read without the handler catching an exception on the way.
        Assert.DoesNotContain(c.errors, e => e.StartsWith("API Exception"));
    }

    [Fact]
    public async Task A_stored_level_below_one_is_raised_to_one_and_a_negative_balance_to_zero()
    {
        using var c = Client();
        c.Run("Validate User", APIManager.ValidateUser);
        // Posted directly and not uploaded from the profile, so values outside the normal range
        // reach the client: -50 must come back as a balance of 0 and level 0 as level 1.
        await Store(LocalPlayer.serverID, """{"balance":"-50","level":"0","avatarID":"","name":"N","removeAdsTime":"","userStats":""}""",
            """{"userStats":"","GameName":""}""");

        var id = c.Run("Get User Data", s => APIManager.GetUserDataByID(Sequence, LocalPlayer.serverID, "", "", "", s));

        Assert.Equal(Status.Success, APIStatus.GetStatus(id));
        Assert.Equal(0, LocalPlayer.balance);
        Assert.Equal(1, LocalPlayer.level);
    }

    [Fact]
    public async Task Damaged_user_data_fails_as_an_exception_and_leaves_the_profile_alone()
    {
        using var c = Client();
        c.Run("Validate User", APIManager.ValidateUser);
        // Only the second text is damaged. The first is readable and holds 777, so a balance still
        // at 1000 proves that both are parsed before anything is applied.
        await Store(LocalPlayer.serverID, """{"balance":"777","level":"3"}""", "not json at all");
        LocalPlayer.balance = 1000;

        var id = c.Run("Get User Data", s => APIManager.GetUserDataByID(Sequence, LocalPlayer.serverID, "", "", "", s));

        Assert.Equal(Status.Failed, APIStatus.GetStatus(id));
        Assert.Equal(APIManager.ExceptionError, APIStatus.GetError(id));
        Assert.Equal(1000, LocalPlayer.balance);
        Assert.Contains(c.errors, e => e.StartsWith("API Exception :: "));
    }

    [Fact]
    public void Data_of_an_id_the_server_never_issued_is_refused()
    {
        using var c = Client();
        LocalPlayer.balance = 1000;

        // No validation has run in this test, and the id is not of the numeric form the server
        // hands out, so the refusal comes from the server and its message becomes the error text.
        var id = c.Run("Get User Data", s => APIManager.GetUserDataByID(Sequence, "temp17", "", "", "", s));

        Assert.Equal(Status.Failed, APIStatus.GetStatus(id));
        Assert.Equal("Not authorised", APIStatus.GetError(id));
        Assert.Equal(1000, LocalPlayer.balance);
    }

    [Fact]
    public void Sessions_start_and_end()
    {
        using var c = Client();
        c.Run("Validate User", APIManager.ValidateUser);

        // One method serves both ends of a session, chosen by the flag; the user is validated
        // beforehand, and the end is sent only after the start was answered.
        var start = c.Run("Update Session", s => APIManager.UpdateSession(Sequence, true, s));
        var end = c.Run("Update Session", s => APIManager.UpdateSession(Sequence, false, s));

        Assert.Equal(Status.Success, APIStatus.GetStatus(start));
        Assert.Equal(Status.Success, APIStatus.GetStatus(end));
    }

    [Fact]
    public void The_server_time_is_kept_with_the_device_time_it_arrived_at()
    {
        using var c = Client();
        // The five seconds on either side absorb the fraction of a second lost when the time is
        // stored as text, and small differences between the clocks.
        var before = DateTime.UtcNow.AddSeconds(-5);

        var id = c.Run("Get Current Time", APIManager.GetCurrentTime);

        Assert.Equal(Status.Success, APIStatus.GetStatus(id));
        // The time is stored as text in the current culture, so it has to be parsed with the same
        // culture.
        var serverTime = DateTime.Parse(LocalVariable.serverCurrentTime, CultureInfo.CurrentCulture);
        Assert.InRange(serverTime, before, DateTime.UtcNow.AddSeconds(5));
        Assert.Equal(Time.UtcNow.ToString(CultureInfo.CurrentCulture), LocalVariable.localCurrentTime);
    }

    [Fact]
    public void Calls_without_a_status_id_share_the_entry_for_empty_text()
    {
        using var c = Client();

        // Called directly and not through Run, which would supply a status id of its own.
        APIManager.GetCurrentTime("");
        Assert.Equal(Status.Failed, APIStatus.GetStatus(""));
        // The entry for empty text reads Failed even after the start, and pumping lasts only while
        // a status is Waiting. Setting it by hand keeps the frames running until the answer writes
        // Success.
        APIStatus.SetStatus("", Status.Waiting);
        c.PumpWhileWaiting("");

        Assert.Equal(Status.Success, APIStatus.GetStatus(""));
        Assert.NotEqual("", LocalVariable.serverCurrentTime);
    }

    /// <summary>
    /// Reads a user's record past APIManager, so a test sees the stored text exactly as the server
    /// returns it. The profile must already hold the token of that user.
    /// </summary>
    private async Task<JsonElement> StoredData(string userId)
    {
        using var http = new HttpClient();
        // This GET carries a JSON body, which HttpClient's GetAsync cannot send, so the request is
        // built by hand.
        var request = new HttpRequestMessage(HttpMethod.Get, server.BaseUrl + "UserData/GetUserDataByID")
        {
            Content = new StringContent(JsonSerializer.Serialize(new { gameID = 4, userID = userId }), Encoding.UTF8, "application/json"),
        };
        // Read as the player itself would: with the token the profile was given.
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", LocalPlayer.playerToken);
        using var response = await http.SendAsync(request);
        var root = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        Assert.True(root.GetProperty("status").GetBoolean(), root.ToString());
        // Clone detaches the element from its JsonDocument, so the caller can keep it without
        // holding the document.
        return root.GetProperty("data").Clone();
    }

    /// <summary>
    /// Writes both record texts to the server as given, without going through the profile, which
    /// lets a test store damaged or out-of-range data. It needs a validated user, since the token
    /// is taken from LocalPlayer.
    /// </summary>
    private async Task Store(string userId, string commonData, string uniqueData)
    {
        using var http = new HttpClient();
        http.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", LocalPlayer.playerToken);
        // Both texts are strings here, so they are sent as JSON strings and not as nested objects,
        // the form StoredData reads back.
        using var response = await http.PostAsJsonAsync(server.BaseUrl + "UserData/UpdateUserData",
            new { gameID = 4, userID = userId, commonData, uniqueData });
        var root = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        // A refused write fails here with the server's answer as its message, and not later as a
        // puzzling download.
        Assert.True(root.GetProperty("status").GetBoolean(), root.ToString());
    }
}
