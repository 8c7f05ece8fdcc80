/*
 * Drives the static APIManager calls from a headless client against a loopback listener, then
 * checks the requests the listener kept. In each test the listener comes first, because Client
 * needs its address to point the player and run-wide values at it. ApiHarness.Run then starts a
 * call and pumps frames until its status stops waiting. The listener records a request before it
 * answers, so the request can be read once Run has seen the answer. Player and base settings are
 * static, so a test that needs other values sets them after Client.
 */
using System.Text;
using Velkarn.Platform;
using System.Text.Json;
using QuillonFamilyGames;
using QuillonFamilyGames.QuillonData;

namespace Velkarn.Tests.Api;

/// <summary>
/// What each call puts on the wire: method, base and path, content type and body, as a listener that
/// keeps every request sees them. The JSON calls and the two scripts get different bases here, so a
/// call sent to the wrong one shows in its path.
/// </summary>
public sealed class APIManagerWireTests
{
    private const string Ok = """{"status":true,"message":""}""";
    private const string Json = "application/json";
    private const string Form = "application/x-www-form-urlencoded";
    private const string Token = "0f1e2d3c4b5a";

    /// <summary>
    /// The harness constructor points both bases at the listener's root, so the separate api/ and
    /// web/ bases must be assigned after it.
    /// </summary>
    private static ApiHarness Client(RawHttpServer listener)
    {
        var c = new ApiHarness(listener.BaseUrl);
        LocalPlayer.apiServerIP = listener.BaseUrl + "api/";
        LocalVariable.defaultServerURL = listener.BaseUrl + "web/";
        LocalPlayer.serverID = "1234567890";
        LocalPlayer.playerToken = Token;
        return c;
    }

    /// <summary>
    /// Fails on a second request as well as on none, so a call that was silently repeated does not
    /// pass.
    /// </summary>
    private static RecordedRequest OnlyRequest(RawHttpServer listener)
    {
        var sent = listener.Requests;
        Assert.Single(sent);
        return sent[0];
    }

    /// <summary>
    /// Bodies are compared as exact text, so field order and spacing count. The gameID of 4 is what
    /// GameName.Sequence is sent as; GetVersion sends it without being given a game.
    /// GetUserDataByID carries a JSON body although it is a GET.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Requests => new()
    {
        { "GetVersion", "GET", "/api/GameDetails/GetGameDetailsByID?gameID=4", Json, "" },
        { "ValidateUser", "POST", "/api/Users/ValidateUser", Json, """{"userID":"1234567890"}""" },
        { "UpdateSession start", "POST", "/api/Sessions/UpdateSession", Json,
            """{"gameID":4,"userID":"1234567890","startSession":true,"endSession":false}""" },
        { "UpdateSession end", "POST", "/api/Sessions/UpdateSession", Json,
            """{"gameID":4,"userID":"1234567890","startSession":false,"endSession":true}""" },
        // Arguments come as user, social, google, apple; the record orders them user, google, apple, social.
        { "GetUserDataByID", "GET", "/api/UserData/GetUserDataByID", Json,
            """{"gameID":4,"userID":"u-1","googleID":"g-3","appleID":"a-4","facebookID":"f-2"}""" },
        { "GetCurrentTime", "GET", "/api/Extras/GetCurrentTime", Json, "" },
        { "GetMessage", "POST", "/web/GetMessage.php", Form, "gameID=4" },
        { "GetCredentials", "POST", "/web/GetCredentials.php", Form, "gameID=4&isTestServer=True&variantID=3" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Each_call_sends_its_method_path_content_type_and_body(string call, string method, string target, string contentType, string body)
    {
        using var listener = RawHttpServer.Answering(200, "OK", Ok);
        using var c = Client(listener);
        // Both values differ from BootSettings' defaults (false and 1), so the GetCredentials row
        // proves they are read from the boot object: true and 3 become
        // isTestServer=True&variantID=3.
        ApiHarness.BootSettings(isTestServer: true, variantID: 3);

        // One fixed answer serves every row and the resulting status is not asserted; a row is
        // judged on its request alone.
        c.Run(call, s =>
        {
            switch (call)
            {
                case "GetVersion": APIManager.GetVersion(s); break;
                case "ValidateUser": APIManager.ValidateUser(s); break;
                case "UpdateSession start": APIManager.UpdateSession(GameName.Sequence, true, s); break;
                case "UpdateSession end": APIManager.UpdateSession(GameName.Sequence, false, s); break;
                case "GetUserDataByID": APIManager.GetUserDataByID(GameName.Sequence, "u-1", "f-2", "g-3", "a-4", s); break;
                case "GetCurrentTime": APIManager.GetCurrentTime(s); break;
                case "GetMessage": APIManager.GetMessage(GameName.Sequence, s); break;
                case "GetCredentials": APIManager.GetCredentials(GameName.Sequence, s); break;
                // A row whose name has no case here fails by name instead of waiting for a request
                // that was never started.
                default: throw new ArgumentException(call);
            }
        });

        var sent = OnlyRequest(listener);
        Assert.Equal(method, sent.Method);
        Assert.Equal(target, sent.Target);
        // Exactly one content type, with no charset or second value tacked on.
        Assert.Equal(new[] { contentType }, sent.Header("Content-Type"));
        Assert.Equal(body, sent.BodyText);
        // Holds for the script calls too: the token set in Client goes out exactly once whichever
        // base is used.
        Assert.Equal(new[] { "Bearer " + Token }, sent.Header("Authorization"));
    }

    [Fact]
    public void Validation_keeps_the_token_that_comes_with_the_id_and_a_fresh_profile_sends_none()
    {
        using var listener = RawHttpServer.Answering(200, "OK", """{"status":true,"message":"","userID":"2222222222","token":"c0ffee"}""");
        using var c = Client(listener);
        // Client has just set a token; clearing it is what makes the profile fresh and leaves the
        // Authorization header out below.
        LocalPlayer.playerToken = "";

        var id = c.Run("Validate User", APIManager.ValidateUser);

        Assert.Equal(Status.Success, APIStatus.GetStatus(id));
        // The answered id differs from the 1234567890 set in Client, so a match shows that id and
        // token were both replaced.
        Assert.Equal(("2222222222", "c0ffee"), (LocalPlayer.serverID, LocalPlayer.playerToken));
        Assert.Empty(OnlyRequest(listener).Header("Authorization"));
    }

    [Fact]
    public void A_renewed_token_in_an_answer_replaces_the_profiles_token_on_disk_and_goes_with_the_next_call()
    {
        string body = Ok;
        // Written out by hand because Answering has no place for an extra header. Content-Length
        // counts UTF-8 bytes, not characters.
        using var listener = new RawHttpServer("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\n"
            + $"{Velkarn.Rules.Identity.PlayerToken.RenewalHeader}: 1700000000.1700086400.fresh\r\n"
            + $"Content-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n{body}");
        using var c = Client(listener);
        // Loading comes before the assignments, so the base, id and token used below are the ones
        // set here, whatever the load put in them.
        LocalPlayer.LoadLocalPlayer();
        LocalPlayer.apiServerIP = listener.BaseUrl + "api/";
        LocalPlayer.serverID = "1234567890";
        LocalPlayer.playerToken = Token;

        var first = c.Run("Update Session", s => APIManager.UpdateSession(GameName.Sequence, true, s));
        Assert.Equal(Status.Success, APIStatus.GetStatus(first));
        Assert.Equal("1700000000.1700086400.fresh", LocalPlayer.playerToken);
        // Reads the stored entry rather than the field, so a renewal kept only in memory would
        // fail.
        Assert.Equal("1700000000.1700086400.fresh", PlayerPrefs.GetString("_playerToken"));

        c.Run("Update Session", s => APIManager.UpdateSession(GameName.Sequence, false, s));
        // The first request still has the old token, as the renewal arrives only with its answer.
        // Single throws if a request has no Authorization value or several.
        Assert.Equal(["Bearer " + Token, "Bearer 1700000000.1700086400.fresh"], listener.Requests.Select(r => r.Header("Authorization").Single()));
    }

    [Fact]
    public void The_upload_nests_both_records_as_texts_with_their_statistics_quotes_escaped()
    {
        using var listener = RawHttpServer.Answering(200, "OK", Ok);
        using var c = Client(listener);
        LocalVariable.AppName = "Velkarn";
        LocalPlayer.balance = 4321;
        LocalPlayer.level = 12;
        // The ë tests the encoding: BodyText throws on bytes that are not valid UTF-8, and a
        // wrongly encoded name would not compare equal.
        LocalPlayer.name = "Zoë";
        LocalPlayer.RemoveAdsTime = "12/24/2026 6:00:00 PM";
        RewardsAndStats.SaveStats();
        // Counters changed since the last save still go up: the upload saves before it reads the texts.
        RewardsAndStats.GlobalStats.GamePlayed = 9;
        RewardsAndStats.Stats_Sequence.GameWon = 2;

        var id = c.Run("Update User Data", s => APIManager.UpdateUserData(GameName.Sequence, s));

        Assert.Equal(Status.Success, APIStatus.GetStatus(id));
        var sent = OnlyRequest(listener);
        Assert.Equal("/api/UserData/UpdateUserData", sent.Target);
        using var doc = JsonDocument.Parse(sent.BodyText);
        var root = doc.RootElement;
        Assert.Equal(new[] { "gameID", "userID", "commonData", "uniqueData" }, root.EnumerateObject().Select(p => p.Name));
        Assert.Equal(4, root.GetProperty("gameID").GetInt32());
        Assert.Equal("1234567890", root.GetProperty("userID").GetString());

        // Read after the upload, whose save rewrites these texts; copies taken earlier would lack
        // the 9 and the 2.
        var global = LocalPlayer.GlobalStats;
        var perGame = LocalPlayer.Stats_Sequence;
        // The trailing comma stops a longer number such as 90 from matching.
        Assert.Contains("\"GamePlayed\":9,", global);
        Assert.Contains("\"GameWon\":2,", perGame);
        // Each record text is JSON of its own, whose statistics field holds the escaped statistics text.
        Assert.Equal(
            new[]
            {
                ("balance", "4321"), ("level", "12"), ("avatarID", ""), ("name", "Zoë"),
                ("removeAdsTime", "12/24/2026 6:00:00 PM"), ("userStats", global.Replace("\"", "\\\"")),
            },
            Fields(root.GetProperty("commonData").GetString()!));
        // The text has been decoded twice by now, by GetString and inside Fields, and its quotes
        // still carry backslashes: "GameWon":2 is expected as \"GameWon\":2.
        Assert.Equal(
            new[] { ("userStats", perGame.Replace("\"", "\\\"")), ("GameName", "Velkarn") },
            Fields(root.GetProperty("uniqueData").GetString()!));
    }

    /// <summary>
    /// Keeps the fields in document order, so comparing the arrays checks order too. GetString
    /// throws on a JSON number, so level must be sent as "12", not 12.
    /// </summary>
    private static (string, string)[] Fields(string json)
    {
        using var doc = JsonDocument.Parse(json);
        // ToArray copies the values out before the document is disposed on return.
        return doc.RootElement.EnumerateObject().Select(p => (p.Name, p.Value.GetString()!)).ToArray();
    }

    [Fact]
    public void The_api_base_is_read_at_each_call_and_the_script_base_once_at_creation()
    {
        using var listener = RawHttpServer.Answering(200, "OK", Ok);
        using var c = Client(listener);

        c.Run("Get Message", s => APIManager.GetMessage(GameName.Sequence, s));
        LocalPlayer.apiServerIP = listener.BaseUrl + "moved/";
        // Both bases move after one script call has been made. Only the API call follows, to
        // /moved/; the second GetMessage still goes to /web/.
        LocalVariable.defaultServerURL = listener.BaseUrl + "elsewhere/";
        c.Run("Get Current Time", APIManager.GetCurrentTime);
        c.Run("Get Message", s => APIManager.GetMessage(GameName.Sequence, s));

        // Run waits for each call to finish before the next starts, so the recorded order is the
        // call order.
        Assert.Equal(new[] { "/web/GetMessage.php", "/moved/Extras/GetCurrentTime", "/web/GetMessage.php" },
            listener.Requests.Select(r => r.Target));
    }
}
