using Velkarn.Rules.Voice;

namespace Velkarn.Server.Voice;

/// <summary>
/// Signs the voice tokens a room hands its members: one login or one join of the room's channel, for the
/// member's account of the moment, with a fresh nonce and a short life. Only servers hold the key.
/// </summary>
public sealed class VoiceTokenIssuer(string key, string issuer, TimeProvider time)
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(90);

    /// <summary>The channel of a room: "V_" followed by its code.</summary>
    public static string ChannelOf(string roomCode) => "V_" + roomCode;

    /// <summary>A signed token, or null when the request cannot be put in one (an account that is not a
    /// GUID, an unknown action, a field holding the separator). <paramref name="room"/> tells this room from
    /// an earlier or later one under the same code.</summary>
    public string? Issue(string member, string account, string action, string roomCode, string room)
    {
        if (!Guid.TryParseExact(account, "D", out _) || action is not (VoiceToken.Login or VoiceToken.Join)
            || member.Length == 0 || room.Length == 0 || $"{member}{roomCode}{room}{issuer}".Contains('|'))
            return null;
        var expires = time.GetUtcNow() + Lifetime;
        return VoiceToken.Sign(key, new VoiceClaims(issuer, account, action, ChannelOf(roomCode), member, room, VoiceToken.NewNonce(),
            expires.ToUnixTimeSeconds()));
    }
}
