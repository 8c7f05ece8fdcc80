using Velkarn.Rules.Identity;

namespace Velkarn.Tests.Net;

/// <summary>The key a test's game server checks tokens with, standing in for the web API that would issue them.</summary>
public static class ServerTokens
{
    public const string Key = "client-test-token-key-0123456789";

    static readonly PlayerToken Signer = PlayerToken.FromSetting(Key);

    /// <summary>Gives the profile's current id the token the web API would have issued with it.</summary>
    public static void ProveProfileId() => LocalPlayer.playerToken = Signer.Sign(LocalPlayer.serverID);
}
