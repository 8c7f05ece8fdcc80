using Velkarn.Rules.Identity;

namespace Velkarn.Server.Tests.Support;

/// <summary>The key test servers share with the test clients, standing in for the web API's.</summary>
public static class TestTokens
{
    public const string KeySetting = "test-key-for-player-tokens-0123456789";

    // Current from 1970 for two centuries, so a server on a test clock of any date accepts it.
    public static readonly PlayerToken Signer = PlayerToken.FromSetting(KeySetting, TimeSpan.FromDays(365 * 200));

    public static string For(string serverId) => Signer.Issue(serverId, DateTimeOffset.UnixEpoch);
}
