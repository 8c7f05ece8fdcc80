/*
 * Feeds fixed JSON bodies from a local listener to APIManager and compares what ends up in
 * LocalVariable. Each test opens the listener first, because the harness is built from its
 * address, then runs one call and reads its outcome by status id. The results land in static
 * values and the time test also changes the process's TZ variable, so the class belongs to the
 * serial collection.
 */
using System.Globalization;
using QuillonFamilyGames;
using QuillonFamilyGames.QuillonData;

namespace Velkarn.Tests.Api;

/// <summary>What accepted answers of fixed content write into the run-wide values.</summary>
[Collection(Serial.ProcessSettings)]
public sealed class APIManagerAnswerTests
{
    /// <summary>
    /// 12:00 at +02:00 is 10:00 UTC and 01:30 at -03:00 is 04:30 UTC; the row without an offset
    /// must be taken as UTC already.
    /// </summary>
    [Theory]
    [InlineData("2026-06-01T12:00:00Z", "2026-06-01T12:00:00")]
    [InlineData("2026-06-01T12:00:00+02:00", "2026-06-01T10:00:00")]
    [InlineData("2026-06-01T01:30:00-03:00", "2026-06-01T04:30:00")]
    [InlineData("2026-06-01 12:00:00", "2026-06-01T12:00:00")]
    public void The_server_time_is_kept_as_the_universal_moment_it_names(string sent, string kept)
    {
        using var listener = RawHttpServer.Answering(200, "OK", $$"""{"status":true,"message":"","currentTime":"{{sent}}"}""");
        using var c = new ApiHarness(listener.BaseUrl);
        // The time is read against the device clock's UTC time, so it must be kept as a UTC moment too,
        // on a device whose zone is not UTC as well.
        var zone = Environment.GetEnvironmentVariable("TZ");
        // Kolkata is 5:30 ahead, so a 12:00 turned into local time would read 17:30 and fail.
        Environment.SetEnvironmentVariable("TZ", "Asia/Kolkata");
        // .NET caches the local zone, so the new TZ only counts once the cache is dropped.
        TimeZoneInfo.ClearCachedData();
        try
        {
            Assert.Equal(TimeSpan.FromMinutes(330), TimeZoneInfo.Local.BaseUtcOffset);
            var id = c.Run("Get Current Time", APIManager.GetCurrentTime);

            Assert.Equal(Status.Success, APIStatus.GetStatus(id));
            Assert.Equal(DateTime.Parse(kept, CultureInfo.InvariantCulture),
                DateTime.Parse(LocalVariable.serverCurrentTime, CultureInfo.CurrentCulture));
        }
        finally
        {
            Environment.SetEnvironmentVariable("TZ", zone);
            TimeZoneInfo.ClearCachedData();
        }
    }

    [Theory]
    [InlineData("Weekend tournament", "Weekend tournament")]
    [InlineData("", "")]
    public void An_accepted_message_keeps_the_whole_answer_and_its_notice(string message, string notice)
    {
        using var listener = RawHttpServer.Answering(200, "OK",
            $$"""{"status":true,"message":"{{message}}","adID":2,"validateUserID":true,"validationID":"2026-12","adCount":4,"ratingsWinStreak":5}""");
        using var c = new ApiHarness(listener.BaseUrl);
        // Seeded so that the empty-message row proves the notice is overwritten.
        LocalVariable.serverMessage = "stale notice";

        var id = c.Run("Get Message", s => APIManager.GetMessage(GameName.Sequence, s));

        Assert.Equal(Status.Success, APIStatus.GetStatus(id));
        Assert.Equal(notice, LocalVariable.serverMessage);
        var r = LocalVariable.getMessage_Response;
        Assert.Equal((true, message, 2, true, "2026-12", 4, 5),
            (r.status, r.message, r.adID, r.validateUserID, r.validationID, r.adCount, r.ratingsWinStreak));
    }
}
