/*
 * Checks the run-wide table that pairs each call id with a status and an error text, and the
 * reading of version texts as numbers. The table and its counter are static, and xUnit builds a
 * new instance for each test, so resetting in both the constructor and Dispose starts every test
 * at number 1 and leaves no entries to later classes. The tests work on the table directly, with
 * no host or server.
 */
using QuillonFamilyGames;

namespace Velkarn.Tests.Api;

public sealed class APIStatusTests : IDisposable
{
    public APIStatusTests() => APIStatus.Reset();

    public void Dispose() => APIStatus.Reset();

    [Fact]
    public void Ids_carry_the_label_and_a_rising_number_and_start_waiting_with_no_error()
    {
        var first = APIStatus.CreateStatus("Get Credentials");
        var second = APIStatus.CreateStatus("Get Credentials");
        var third = APIStatus.CreateStatus("Get Message");

        // One counter serves both labels, so the third id ends in 3 although it is the first with
        // its label.
        Assert.Equal("Get Credentials - 1", first);
        Assert.Equal("Get Credentials - 2", second);
        Assert.Equal("Get Message - 3", third);
        Assert.Equal(Status.Waiting, APIStatus.GetStatus(second));
        Assert.Equal("", APIStatus.GetError(second));
    }

    [Fact]
    public void Unknown_ids_read_failed_with_no_error_text()
    {
        Assert.False(APIStatus.isStatusAvailable("Never - 9"));
        Assert.Equal(Status.Failed, APIStatus.GetStatus("Never - 9"));
        Assert.Equal("", APIStatus.GetError("Never - 9"));
    }

    [Fact]
    public void Set_adds_missing_entries_and_remove_drops_both()
    {
        APIStatus.SetStatus("manual", Status.Success);
        APIStatus.SetError("manual", "boom");
        Assert.True(APIStatus.isStatusAvailable("manual"));
        Assert.Equal(Status.Success, APIStatus.GetStatus("manual"));
        Assert.Equal("boom", APIStatus.GetError("manual"));

        APIStatus.RemoveStatus("manual");
        Assert.False(APIStatus.isStatusAvailable("manual"));
        Assert.Equal("", APIStatus.GetError("manual"));
        APIStatus.RemoveStatus("manual");
    }

    [Fact]
    public void Creating_an_existing_id_again_makes_it_wait_and_clears_its_error()
    {
        var id = APIStatus.CreateStatus("Get User Data");
        APIStatus.SetStatus(id, Status.Failed);
        APIStatus.SetError(id, "old");
        // Winding the shared counter back makes the next create build number 1 again, so it meets
        // the entries left above instead of adding new ones.
        APIStatus.index = 0;

        Assert.Equal(id, APIStatus.CreateStatus("Get User Data"));
        Assert.Equal(Status.Waiting, APIStatus.GetStatus(id));
        Assert.Equal("", APIStatus.GetError(id));
    }

    /// <summary>
    /// Digits are joined, not weighed by place: "1.0.9" gives 109 and "1.0.10" gives 1010, but
    /// "1.2" gives only 12. A part that is no number, an empty text, or joined digits too large for
    /// an int (9999999999) give 0.
    /// </summary>
    [Theory]
    [InlineData("1.0.12", 1012)]
    [InlineData("1.2", 12)]
    [InlineData("1.0.9", 109)]
    [InlineData("1.0.10", 1010)]
    [InlineData("2", 2)]
    [InlineData("1.0.x", 0)]
    [InlineData("", 0)]
    [InlineData("99.99.99.99.99", 0)]
    public void Version_texts_read_as_their_digits_joined(string version, int expected) =>
        Assert.Equal(expected, APIManager.GetVersionNumber(version));
}
