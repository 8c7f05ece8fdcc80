using Velkarn.Rules.Identity;

namespace Velkarn.Server.Tests.Support;

/// <summary>The key test servers share with the test clients, standing in for the web API's.</summary>
public static class TestTokens
{
    public const string KeySetting = "test-key-for-player-tokens-0123456789";

    public static readonly PlayerToken Signer = PlayerToken.FromSetting(KeySetting);

    public static string For(string serverId) => Signer.Sign(serverId);
}
