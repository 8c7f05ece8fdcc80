/*
 * Drives APIManager into its failures with a local listener that gives a fixed answer or none, and
 * checks the status, the error text and that local values stay as they were. Start turns a call's
 * name into the call itself, so one theory can cover all the names in Calls. Where nothing may be
 * sent, the test lets the same call through afterwards and counts the listener's connections.
 * Where nothing may change, it seeds values first and compares them after the call.
 */
using QuillonFamilyGames;
using QuillonFamilyGames.APIClasses;
using QuillonFamilyGames.QuillonData;
using Velkarn.Platform;
using Velkarn.Rules.Json;

namespace Velkarn.Tests.Api;

/// <summary>How every call fails: no network, a silent server, error answers, and the testing switch.</summary>
public sealed class APIManagerFailureTests
{
    /// <summary>
    /// Each name needs a case in Start; a name added only here ends in its ArgumentException.
    /// </summary>
    public static TheoryData<string> Calls => new()
    {
        "GetVersion", "ValidateUser", "UpdateUserData", "UpdateSession", "GetUserDataByID", "GetCurrentTime",
        "GetMessage", "GetCredentials",
    };

    /// <summary>
    /// Only starts the call and returns; the outcome arrives under statusId, which the caller has
    /// created or got from Run.
    /// </summary>
    private static void Start(string call, string statusId)
    {
        switch (call)
        {
            case "GetVersion": APIManager.GetVersion(statusId); break;
            case "ValidateUser": APIManager.ValidateUser(statusId); break;
            case "UpdateUserData": APIManager.UpdateUserData(GameName.Sequence, statusId); break;
            case "UpdateSession": APIManager.UpdateSession(GameName.Sequence, true, statusId); break;
            // The same id that the refusal test puts in the profile and that the
            // damaged-statistics answer carries.
            case "GetUserDataByID": APIManager.GetUserDataByID(GameName.Sequence, "1234567890", "", "", "", statusId); break;
            case "GetCurrentTime": APIManager.GetCurrentTime(statusId); break;
            case "GetMessage": APIManager.GetMessage(GameName.Sequence, statusId); break;
            case "GetCredentials": APIManager.GetCredentials(GameName.Sequence, statusId); break;
            default: throw new ArgumentException(call);
        }
    }

    [Theory]
    [MemberData(nameof(Calls))]
    public void Without_network_every_call_fails_at_once_and_sends_nothing(string call)
    {
        using var listener = Answering();
        using var c = new ApiHarness(listener.BaseUrl);
        c.SetReachability(NetworkReachability.NotReachable);

        var id = APIStatus.CreateStatus(call);
        Start(call, id);

        // No frame has run: the failure is immediate.
        Assert.Equal(Status.Failed, APIStatus.GetStatus(id));
        Assert.Equal(APIManager.NoInternetError, APIStatus.GetError(id));
        // Gives a request that was wrongly queued the frames it would need to go out before the
        // connections are counted.
        c.host.StepFrames(5);

        c.SetReachability(NetworkReachability.ReachableViaLocalAreaNetwork);
        AssertOnlyTheNextCallArrives(c, listener, call);
    }

    [Theory]
    [MemberData(nameof(Calls))]
    public void With_the_testing_switch_on_every_call_fails_at_once_and_sends_nothing(string call)
    {
        using var listener = Answering();
        using var c = new ApiHarness(listener.BaseUrl);
        // Applied after the harness is built and before the call, which has to see the switch when
        // it starts.
        ApiHarness.BootSettings(isTesting: true);

        var id = APIStatus.CreateStatus(call);
        Start(call, id);

        Assert.Equal(Status.Failed, APIStatus.GetStatus(id));
        Assert.Equal(APIManager.TestingError, APIStatus.GetError(id));
        c.host.StepFrames(5);

        // Switched off so that the follow-up call can reach the listener; otherwise it would be
        // refused too and the count would be 0.
        GeneralManager.instance!.isTesting = false;
        AssertOnlyTheNextCallArrives(c, listener, call);
    }

    /// <summary>
    /// The body is a refusal, which is enough here: the call let through only has to connect, and
    /// its status is not checked.
    /// </summary>
    private static RawHttpServer Answering() => RawHttpServer.Answering(200, "OK", """{"status":false,"message":"no"}""");

    // The same call, now let through, is answered: had the refused one sent anything, it would have reached the
    // listener first.
    private static void AssertOnlyTheNextCallArrives(ApiHarness c, RawHttpServer listener, string call)
    {
        c.Run(call, id => Start(call, id));
        // One connection belongs to the call just run; a second would mean that the refused one
        // was sent after all.
        Assert.Equal(1, listener.Connections);
    }

    [Theory]
    [InlineData("GetCredentials")]
    [InlineData("ValidateUser")]
    [InlineData("GetUserDataByID")]
    public void A_server_that_never_answers_is_given_up_after_ten_seconds(string call)
    {
        using var listener = RawHttpServer.Silent();
        using var c = new ApiHarness(listener.BaseUrl);
        var id = APIStatus.CreateStatus(call);
        Start(call, id);
        // The request has to be in flight before time is stepped, so that the limit is tested on a
        // server that accepted the connection and stayed silent.
        WaitForConnection(listener);

        // Nine seconds are still within the limit; the 1.5 added below make 10.5 and pass it.
        c.host.Step(9);
        Assert.Equal(Status.Waiting, APIStatus.GetStatus(id));

        c.host.Step(1.5f);
        // The given-up request may need further frames before its failure reaches the status
        // entry.
        c.PumpWhileWaiting(id);
        Assert.Equal(Status.Failed, APIStatus.GetStatus(id));
        // A timeout reports the same error as a 200 answer with an empty body.
        Assert.Equal(APIManager.EmptyDataError, APIStatus.GetError(id));
    }

    /// <summary>
    /// The checks go from the outside in: an HTTP error code wins even over a body with status true
    /// (the 404 row), then an empty body, then one that is not JSON, and last a false status, whose
    /// own message becomes the error.
    /// </summary>
    public static TheoryData<int, string, string, string> BadAnswers => new()
    {
        { 500, "Internal Server Error", "database on fire", APIManager.RequestError },
        { 404, "Not Found", """{"status":true,"message":""}""", APIManager.RequestError },
        { 200, "OK", "", APIManager.EmptyDataError },
        { 200, "OK", "<html>not json</html>", APIManager.ExceptionError },
        { 200, "OK", """{"status":false,"message":"Maintenance until noon"}""", "Maintenance until noon" },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void Bad_answers_fail_with_their_error_text(int code, string reason, string body, string error)
    {
        using var listener = RawHttpServer.Answering(code, reason, body);
        using var c = new ApiHarness(listener.BaseUrl);
        LocalPlayer.gameServerIP = "kept";

        var id = c.Run("Get Credentials", s => APIManager.GetCredentials(GameName.Sequence, s));

        Assert.Equal(Status.Failed, APIStatus.GetStatus(id));
        Assert.Equal(error, APIStatus.GetError(id));
        Assert.Equal("kept", LocalPlayer.gameServerIP);
        Assert.False(LocalVariable.isCredentialLoaded);
    }

    // One refusal that also carries every field some handler would take, were it to look past the status.
    private const string Refusal = """
        {"status":false,"message":"Refused for a reason","userID":"999","currentTime":"2026-01-01T00:00:00Z",
         "adID":5,"validateUserID":true,"validationID":"v","adCount":9,"ratingsWinStreak":9,
         "gameID":4,"ServerStatus":true,"GameServerIP":"10.9.9.9","GameServerPort":"9","APIServerIP":"http://moved/","BucketURL":"b",
         "data":{"appVersion":"99.0.0","userID":"999","commonData":"{\"balance\":\"777\",\"level\":\"5\",\"name\":\"X\"}","uniqueData":"{}"}}
        """;

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_refusal_fails_with_the_server_s_message_and_changes_nothing_else(string call)
    {
        using var listener = RawHttpServer.Answering(200, "OK", Refusal);
        using var c = new ApiHarness(listener.BaseUrl);
        // Seeded with values that differ from those in the refusal, 999 and the 2026 time, so a
        // handler that took them would show up in the snapshot.
        LocalPlayer.serverID = "1234567890";
        LocalVariable.serverCurrentTime = "kept time";
        var message = LocalVariable.getMessage_Response;
        // Taken after the seeding and before the call; a later seed would itself count as a
        // change.
        var before = Snapshot();

        var id = c.Run(call, s => Start(call, s));

        Assert.Equal(Status.Failed, APIStatus.GetStatus(id));
        Assert.Equal("Refused for a reason", APIStatus.GetError(id));
        Assert.Equal(before, Snapshot());
        // Compares the reference, so even a new object with equal contents would fail.
        Assert.Same(message, LocalVariable.getMessage_Response);
    }

    /// <summary>
    /// Joins the values that answers may write into one text, so a single comparison covers them
    /// and a failure shows which one moved. serverMessage is left out because a refused GetMessage
    /// empties it.
    /// </summary>
    private static string Snapshot() => string.Join("|",
        LocalPlayer.serverID, LocalPlayer.balance, LocalPlayer.level, LocalPlayer.name, LocalPlayer.gameServerIP,
        LocalPlayer.gameServerPort, LocalPlayer.apiServerIP, LocalVariable.BucketUrl, LocalVariable.isCredentialLoaded,
        LocalVariable.isLatestVersion, LocalVariable.isValidIDAssigned, LocalVariable.serverCurrentTime);

    /// <summary>
    /// Each row breaks one of the two texts: JSON cut short, an array in place of a record, and a
    /// word where a number belongs. The other text stays empty, which counts as no statistics and
    /// not as damage.
    /// </summary>
    public static TheoryData<string, string> DamagedStatistics => new()
    {
        // The record texts read, but a statistics text inside them is not a statistics record.
        { "{not json", "" },
        { "", "[1,2]" },
        { "", "{\"GamePlayed\":\"many\"}" },
    };

    [Theory]
    [MemberData(nameof(DamagedStatistics))]
    public void User_data_with_damaged_statistics_fails_and_restores_nothing(string globalStats, string gameStats)
    {
        // Built with the same serialiser at each level, so the quoting is right and the outer
        // records parse; the failure can come only from the statistics texts.
        var answer = RecordJson.ToJson(new GetUserDataByID_Output
        {
            status = true,
            data = new GetUserDataByID_Data
            {
                userID = "1234567890",
                commonData = RecordJson.ToJson(new CommonData { balance = "777", level = "3", name = "Server name", userStats = globalStats }),
                uniqueData = RecordJson.ToJson(new UniqueData { userStats = gameStats, GameName = "Velkarn" }),
            },
        });
        using var listener = RawHttpServer.Answering(200, "OK", answer);
        using var c = new ApiHarness(listener.BaseUrl);
        LocalPlayer.name = "Local name";
        RewardsAndStats.GlobalStats.GamePlayed = 4;
        RewardsAndStats.SaveStats();
        // Saved and remembered before the call, so the stored text and the live record can both be
        // checked for being untouched.
        var storedGlobal = LocalPlayer.GlobalStats;

        var id = c.Run("Get User Data", s => APIManager.GetUserDataByID(GameName.Sequence, "1234567890", "", "", "", s));

        Assert.Equal(Status.Failed, APIStatus.GetStatus(id));
        Assert.Equal(APIManager.ExceptionError, APIStatus.GetError(id));
        // This test never sets balance or level, so 1000 and 1 are the profile's starting values;
        // 777 and 3 would mean that the common data was applied before the statistics were read.
        Assert.Equal(1000, LocalPlayer.balance);
        Assert.Equal(1, LocalPlayer.level);
        Assert.Equal("Local name", LocalPlayer.name);
        Assert.Equal(storedGlobal, LocalPlayer.GlobalStats);
        Assert.Equal(4, RewardsAndStats.GlobalStats.GamePlayed);
        Assert.Contains(c.errors, e => e.StartsWith("API Exception :: "));
    }

    /// <summary>
    /// The answer names game 7 while Sequence was asked for. It counts as accepted, but none of its
    /// addresses may be taken over, so the API address remains the listener's.
    /// </summary>
    [Fact]
    public void An_answer_for_another_game_succeeds_and_changes_nothing()
    {
        using var listener = RawHttpServer.Answering(200, "OK",
            """{"status":true,"message":"","gameID":7,"ServerStatus":true,"GameServerIP":"10.0.0.7","GameServerPort":"7","APIServerIP":"http://x/","BucketURL":""}""");
        using var c = new ApiHarness(listener.BaseUrl);
        LocalPlayer.gameServerIP = "kept";

        var id = c.Run("Get Credentials", s => APIManager.GetCredentials(GameName.Sequence, s));

        Assert.Equal(Status.Success, APIStatus.GetStatus(id));
        Assert.Equal("kept", LocalPlayer.gameServerIP);
        Assert.Equal(listener.BaseUrl, LocalPlayer.apiServerIP);
    }

    [Fact]
    public void A_time_that_does_not_parse_still_succeeds_with_no_server_time()
    {
        using var listener = RawHttpServer.Answering(200, "OK", """{"status":true,"message":"","currentTime":"soon-ish"}""");
        using var c = new ApiHarness(listener.BaseUrl);
        // An old value, so the check below shows that an unreadable time empties the stored one
        // and does not leave it standing.
        LocalVariable.serverCurrentTime = "old";

        var id = c.Run("Get Current Time", APIManager.GetCurrentTime);

        Assert.Equal(Status.Success, APIStatus.GetStatus(id));
        Assert.Equal("", LocalVariable.serverCurrentTime);
        Assert.Contains(c.errors, e => e.StartsWith("Invalid Current Time: "));
    }

    /// <summary>
    /// Polls until the listener has counted a connection; after five seconds of real time the
    /// assertion fails, so a request that is never sent cannot hang the run.
    /// </summary>
    private static void WaitForConnection(RawHttpServer listener)
    {
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (listener.Connections == 0)
        {
            Assert.True(DateTime.UtcNow < deadline, "the request never reached the listener");
            // The listener is on its own thread; the test waits for it without running frames.
#pragma warning disable RS0030
            Thread.Sleep(5);
#pragma warning restore RS0030
        }
    }
}
