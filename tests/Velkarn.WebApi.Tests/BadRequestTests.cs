/*
 * Sends broken or unknown requests to a live test API and checks that each gets a proper answer
 * with status false. Input that cannot be read, whether JSON, form fields or query, must give 400.
 * A well-formed request for a game that does not exist gives 200 instead, and an unknown path
 * gives 404. Every test reads the answer through the fixture, so even an error has to carry a body
 * with a status.
 */
using System.Net;
using System.Text;

namespace Velkarn.WebApi.Tests;

public sealed class BadRequestTests(SqliteApi api) : IClassFixture<SqliteApi>
{
    /// <summary>
    /// Each row is method, path and body. The rows cover text that is not JSON or is cut short,
    /// JSON that is not an object, missing fields, and fields of the wrong kind, such as 4.5 for a
    /// whole number or an object where a text holding JSON is expected.
    /// </summary>
    public static TheoryData<string, string, string> MalformedJson => new()
    {
        { "POST", "Users/ValidateUser", "{bad" },
        { "POST", "Users/ValidateUser", "[1,2]" },
        { "POST", "Users/ValidateUser", "" },
        { "POST", "Users/ValidateUser", """{"userID":5}""" },
        { "POST", "UserData/UpdateUserData", """{"gameID":4,"userID":"1"}""" },
        { "POST", "UserData/UpdateUserData", """{"gameID":"four","userID":"1","commonData":"{}","uniqueData":"{}"}""" },
        { "POST", "UserData/UpdateUserData", """{"gameID":4.5,"userID":"1","commonData":"{}","uniqueData":"{}"}""" },
        { "POST", "UserData/UpdateUserData", """{"gameID":4,"userID":"1","commonData":{},"uniqueData":"{}"}""" },
        { "POST", "UserData/UpdateUserData", "null" },
        { "GET", "UserData/GetUserDataByID", "" },
        { "GET", "UserData/GetUserDataByID", """{"userID":"1"}""" },
        { "POST", "Sessions/UpdateSession", """{"gameID":4,"userID":"1","startSession":"yes","endSession":false}""" },
        { "POST", "Sessions/UpdateSession", """{"gameID":4,"userID":"1"}""" },
        { "POST", "Sessions/UpdateSession", """{"gameID":4,"userID":"1","startSession":true,"endSession":false""" },
    };

    [Theory]
    [MemberData(nameof(MalformedJson))]
    public async Task Malformed_json_bodies_answer_status_false(string method, string path, string body)
    {
        // The request is built by hand because the method varies by row and the GET rows carry a
        // body as well.
        var request = new HttpRequestMessage(new HttpMethod(method), api.BaseUrl + path)
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        var answer = await api.Send(request);
        Assert.Equal(HttpStatusCode.BadRequest, answer.Code);
        Assert.False(answer.Status);
        // A refusal must also say something, so an empty message fails.
        Assert.NotEqual("", answer.Message);
    }

    [Fact]
    public async Task Bytes_that_are_not_utf8_answer_status_false()
    {
        // The bytes 0xFF and 0xFE cannot occur in UTF-8. They are sent as raw bytes, since a text
        // content would encode them into something valid.
        var request = new HttpRequestMessage(HttpMethod.Post, api.BaseUrl + "Users/ValidateUser")
        {
            Content = new ByteArrayContent([0x7B, 0x22, 0xFF, 0xFE, 0x22, 0x7D]),
        };
        var answer = await api.Send(request);
        Assert.Equal(HttpStatusCode.BadRequest, answer.Code);
        Assert.False(answer.Status);
    }

    [Fact]
    public async Task An_oversized_body_is_refused_without_being_stored()
    {
        var user = await api.NewUser();
        // 400 * 1024 is 409,600 characters, one byte each in UTF-8, and the body is otherwise well
        // formed, so only its size can cause the refusal.
        var huge = new string('x', 400 * 1024);
        var answer = await api.PostJson("UserData/UpdateUserData",
            $$"""{"gameID":4,"userID":"{{user}}","commonData":"{{huge}}","uniqueData":"{}"}""");
        Assert.Equal(HttpStatusCode.BadRequest, answer.Code);
        Assert.False(answer.Status);
        // The user is new and has no other data, so a failed read shows that nothing of the large
        // body was kept.
        var read = await api.GetWithBody("UserData/GetUserDataByID", $$"""{"gameID":4,"userID":"{{user}}"}""");
        Assert.False(read.Status);
    }

    /// <summary>
    /// The bodies are written out as raw form text, so a field can be left out entirely or given a
    /// value of the wrong kind.
    /// </summary>
    public static TheoryData<string, string> BadForms => new()
    {
        { "GetMessage.php", "" },
        { "GetMessage.php", "gameID=abc" },
        { "GetCredentials.php", "isTestServer=False&variantID=1" },
        { "GetCredentials.php", "gameID=4&isTestServer=maybe&variantID=1" },
        { "GetCredentials.php", "gameID=4&isTestServer=False&variantID=one" },
    };

    [Theory]
    [MemberData(nameof(BadForms))]
    public async Task Bad_form_fields_answer_status_false(string path, string form)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, api.BaseUrl + path)
        {
            Content = new StringContent(form, Encoding.UTF8, "application/x-www-form-urlencoded"),
        };
        var answer = await api.Send(request);
        Assert.Equal(HttpStatusCode.BadRequest, answer.Code);
        Assert.False(answer.Status);
    }

    [Theory]
    [InlineData("GetMessage.php")]
    [InlineData("GetCredentials.php")]
    public async Task A_json_body_where_form_fields_belong_answers_status_false(string path)
    {
        // The body names a valid game, but as JSON, so the endpoint must not accept it in place of
        // form fields.
        var answer = await api.PostJson(path, """{"gameID":4}""");
        Assert.Equal(HttpStatusCode.BadRequest, answer.Code);
        Assert.False(answer.Status);
    }

    /// <summary>
    /// The three paths leave the number out, leave it empty and give a letter.
    /// </summary>
    [Theory]
    [InlineData("GameDetails/GetGameDetailsByID")]
    [InlineData("GameDetails/GetGameDetailsByID?gameID=")]
    [InlineData("GameDetails/GetGameDetailsByID?gameID=x")]
    public async Task A_missing_or_bad_game_number_answers_status_false(string path)
    {
        var answer = await api.Get(path);
        Assert.Equal(HttpStatusCode.BadRequest, answer.Code);
        Assert.False(answer.Status);
    }

    [Fact]
    public async Task Unknown_games_answer_status_false_with_a_message()
    {
        var details = await api.Get("GameDetails/GetGameDetailsByID?gameID=12345");
        var message = await api.PostForm("GetMessage.php", ("gameID", "12345"));
        var credentials = await api.PostForm("GetCredentials.php", ("gameID", "12345"), ("isTestServer", "False"), ("variantID", "1"));
        foreach (var answer in new[] { details, message, credentials })
        {
            // The request itself was readable, so the code is 200 and only the status and the
            // shared message tell the client that the game is unknown.
            Assert.Equal(HttpStatusCode.OK, answer.Code);
            Assert.False(answer.Status);
            Assert.Equal(Api.UserEndpoints.UnknownGame, answer.Message);
        }
    }

    [Fact]
    public async Task An_unknown_path_answers_status_false()
    {
        // The path resembles a real one but has no endpoint. The answer must still be in the API's
        // own form and not a bare 404.
        var answer = await api.Get("Users/Everything");
        Assert.Equal(HttpStatusCode.NotFound, answer.Code);
        Assert.False(answer.Status);
    }
}
