using QuillonFamilyGames;
using QuillonFamilyGames.QuillonData;
using Velkarn.Platform;

namespace Velkarn.Tests.Api;

/// <summary>
/// A token the web API refuses, for an id it knows or one it never saw: the client validates again and the
/// call goes through, as the same player where the token still proves the id and as a new one where not.
/// </summary>
public sealed class TokenRenewalTests(ApiServerFixture server) : IClassFixture<ApiServerFixture>
{
    public static TheoryData<string, string> RefusedTokens => new()
    {
        // A copy of the profile whose token entry was lost: the id alone proves nothing.
        { "no token", "" },
        // A token signed with another server's key, as after another copy took over hosting.
        { "another key's token", new string('a', 64) },
    };

    [Theory]
    [MemberData(nameof(RefusedTokens))]
    public void A_refused_upload_validates_again_and_is_made_once_more_for_the_new_identity(string why, string token)
    {
        using var c = new ApiHarness(server.BaseUrl);
        c.Run("Validate User", APIManager.ValidateUser);
        string old = LocalPlayer.serverID;
        LocalPlayer.playerToken = token;
        LocalPlayer.balance = 777;

        var upload = c.Run("Update User Data", s => APIManager.UpdateUserData(GameName.Sequence, s));

        Assert.True(Status.Success == APIStatus.GetStatus(upload), why + ": " + APIStatus.GetError(upload));
        Assert.NotEqual(old, LocalPlayer.serverID);
        Assert.NotEmpty(LocalPlayer.playerToken);
        Assert.Equal(777, LocalPlayer.balance);
        Assert.Equal(2, c.CallsOf("ValidateUser"));
        Assert.Equal(2, c.CallsOf("UpdateUserData"));
        // The retry carried the new identity, whose data is now stored.
        var download = c.Run("Get User Data", s => APIManager.GetUserDataByID(GameName.Sequence, LocalPlayer.serverID, "", "", "", s));
        Assert.Equal(Status.Success, APIStatus.GetStatus(download));
    }

    [Fact]
    public void An_id_this_web_api_never_issued_is_replaced_once_and_the_new_one_serves_the_calls_after()
    {
        using var c = new ApiHarness(server.BaseUrl);
        c.Run("Validate User", APIManager.ValidateUser);
        string known = LocalPlayer.serverID;

        // The id of another server's database, with a token that proves nothing here.
        LocalPlayer.serverID = "4000000001";
        var session = c.Run("Update Session", s => APIManager.UpdateSession(GameName.Sequence, true, s));
        Assert.Equal(Status.Success, APIStatus.GetStatus(session));
        Assert.NotEqual("4000000001", LocalPlayer.serverID);
        Assert.NotEqual(known, LocalPlayer.serverID);

        string renewed = LocalPlayer.serverID;
        var again = c.Run("Update Session", s => APIManager.UpdateSession(GameName.Sequence, false, s));
        Assert.Equal(Status.Success, APIStatus.GetStatus(again));
        Assert.Equal(renewed, LocalPlayer.serverID);
        Assert.Equal(2, c.CallsOf("ValidateUser"));
    }

    [Fact]
    public void Reading_another_players_data_is_refused_without_validating_again()
    {
        using var c = new ApiHarness(server.BaseUrl);
        c.Run("Validate User", APIManager.ValidateUser);
        string other = LocalPlayer.serverID;
        LocalPlayer.serverID = "";
        LocalPlayer.playerToken = "";
        c.Run("Validate User", APIManager.ValidateUser);
        string me = LocalPlayer.serverID;

        var read = c.Run("Get User Data", s => APIManager.GetUserDataByID(GameName.Sequence, other, "", "", "", s));

        Assert.Equal(Status.Failed, APIStatus.GetStatus(read));
        Assert.True(TokenRenewal.IsRefusal(APIStatus.GetError(read)), APIStatus.GetError(read));
        Assert.Equal(me, LocalPlayer.serverID);
        Assert.Equal(2, c.CallsOf("ValidateUser"));
    }
}
