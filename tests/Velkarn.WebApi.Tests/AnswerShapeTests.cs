/*
 * Pins the exact shape of the API's JSON answers: which keys, in what order and of what kind. The
 * test first creates a user and stores data, then calls each endpoint and keeps the answer beside
 * the expected keys. Expected and actual shapes both pass through Describe, so they are compared
 * as two lines of text and a failure shows the difference directly.
 */
using System.Text.Json;

namespace Velkarn.WebApi.Tests;

/// <summary>
/// Every answer carries exactly its record's keys, in the record's order, with the JSON kind the client
/// reads them as; the records nested in "data" likewise.
/// </summary>
public sealed class AnswerShapeTests(SqliteApi api) : IClassFixture<SqliteApi>
{
    // "name:Kind" pairs in order, prefixed by the call so a failure names it.
    private static string Shape(string call, JsonElement obj) =>
        Describe(call, obj.EnumerateObject().Select(p => (p.Name, p.Value.ValueKind)));

    /// <summary>
    /// Gives a line such as "UpdateSession status:True, message:String". Because the keys are
    /// joined in order, a moved, added or missing key changes the text.
    /// </summary>
    private static string Describe(string call, IEnumerable<(string name, JsonValueKind kind)> keys) =>
        call + " " + string.Join(", ", keys.Select(k => k.name + ":" + k.kind));

    private const JsonValueKind Text = JsonValueKind.String;
    private const JsonValueKind Number = JsonValueKind.Number;
    /// <summary>
    /// JSON has separate kinds for true and false, so these two also pin the value of a flag and
    /// not only that it is a flag.
    /// </summary>
    private const JsonValueKind True = JsonValueKind.True;
    private const JsonValueKind False = JsonValueKind.False;
    private const JsonValueKind Record = JsonValueKind.Object;

    [Fact]
    public async Task Answers_carry_their_record_s_keys_in_order()
    {
        var user = await api.NewUser();
        // The data is stored before the table below is built, because GetUserDataByID needs
        // something to find for this user. The answer is kept and checked as the UpdateUserData
        // case.
        var stored = await api.PostJson("UserData/UpdateUserData",
            JsonSerializer.Serialize(new { gameID = 4, userID = user, commonData = "{}", uniqueData = "{}" }));
        // The three other account ids are sent empty, so the user is looked up with only userID
        // filled in.
        var query = JsonSerializer.Serialize(new { gameID = 4, userID = user, googleID = "", appleID = "", facebookID = "" });

        // The calls are awaited one after another while the array is built, so all the answers
        // exist before the first check. The last field lists the keys of the nested data record
        // and is null where no such record is checked.
        var cases = new (string call, WebApiFixture.Answer answer, (string, JsonValueKind)[] keys, (string, JsonValueKind)[]? data)[]
        {
            ("GetGameDetailsByID", await api.Get("GameDetails/GetGameDetailsByID?gameID=4"),
                [("status", True), ("message", Text), ("data", Record)],
                [("gameID", Number), ("genreID", Number), ("gameName", Text), ("buildVersion", Number), ("appVersion", Text)]),
            ("ValidateUser", await api.PostJson("Users/ValidateUser", JsonSerializer.Serialize(new { userID = user })),
                [("status", True), ("message", Text), ("userID", Text), ("token", Text)], null),
            ("UpdateUserData", stored, [("status", True), ("message", Text)], null),
            ("UpdateSession", await api.PostJson("Sessions/UpdateSession",
                    JsonSerializer.Serialize(new { gameID = 4, userID = user, startSession = true, endSession = false })),
                [("status", True), ("message", Text)], null),
            ("GetUserDataByID", await api.GetWithBody("UserData/GetUserDataByID", query),
                [("status", True), ("message", Text), ("data", Record)],
                [("userID", Text), ("firstOpenTime", Text), ("recentOpenTime", Text), ("uniqueData", Text), ("commonData", Text)]),
            ("GetCurrentTime", await api.Get("Extras/GetCurrentTime"),
                [("status", True), ("message", Text), ("currentTime", Text)], null),
            ("GetMessage", await api.PostForm("GetMessage.php", ("gameID", "4")),
                [("status", True), ("message", Text), ("adID", Number), ("validateUserID", False), ("validationID", Text),
                    ("adCount", Number), ("ratingsWinStreak", Number)], null),
            ("GetCredentials", await api.PostForm("GetCredentials.php", ("gameID", "4"), ("isTestServer", "False"), ("variantID", "1")),
                [("status", True), ("message", Text), ("gameID", Number), ("ServerStatus", True), ("GameServerIP", Text),
                    ("GameServerPort", Text), ("APIServerIP", Text), ("BucketURL", Text)], null),
        };

        foreach (var (call, answer, keys, data) in cases)
        {
            // The status comes first, with the whole answer as the message, because a refused call
            // would otherwise show up only as a puzzling difference in shape.
            Assert.True(answer.Status, call + ": " + answer.Text);
            // The kinds are compared, not the values, so ids, times and tokens may change from run
            // to run.
            Assert.Equal(Describe(call, keys), Shape(call, answer.Root));
            if (data is not null) Assert.Equal(Describe(call, data), Shape(call, answer.Data));
        }
    }
}
