using Velkarn.Rules.Identity;

namespace Velkarn.Tests.Net;

/// <summary>The key a test's game server checks tokens with, standing in for the web API that would issue them.</summary>
public static class ServerTokens
{
    public const string Key = "client-test-token-key-0123456789";

    // Current from 1970 for two centuries, so a server on a test clock of any date accepts it.
    static readonly PlayerToken Signer = PlayerToken.FromSetting(Key, TimeSpan.FromDays(365 * 200));

    /// <summary>A token the web API would have issued with this id.</summary>
    public static string For(string serverId) => Signer.Issue(serverId, DateTimeOffset.UnixEpoch);

    /// <summary>Gives the profile's current id the token the web API would have issued with it.</summary>
    public static void ProveProfileId() => LocalPlayer.playerToken = For(LocalPlayer.serverID);
}
