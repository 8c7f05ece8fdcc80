using System.Security.Cryptography;

namespace Velkarn.Rules.Identity;

/// <summary>
/// The operator's leave for one player to read another account's stored data once: signed with the key
/// the servers share, bound to the recipient (who must also prove its own id) and to the source account,
/// and carrying a nonce the web API accepts once. The text is "recipient.nonce.signature".
/// </summary>
public static class RestoreGrant
{
    public static string Issue(PlayerToken tokens, string recipient, string source)
    {
        string nonce = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        return recipient + "." + nonce + "." + tokens.Sign(Subject(recipient, source, nonce));
    }

    /// <summary>True when the grant is one the key signed for this source account; gives its recipient and nonce.</summary>
    public static bool TryRead(PlayerToken tokens, string? grant, string source, out string recipient, out string nonce)
    {
        recipient = nonce = "";
        var parts = (grant ?? "").Split('.');
        if (parts.Length != 3 || parts[0].Length == 0 || parts[1].Length != 32 || source.Length == 0)
            return false;
        if (!tokens.Verify(Subject(parts[0], source, parts[1]), parts[2]))
            return false;
        recipient = parts[0];
        nonce = parts[1];
        return true;
    }

    // A prefix no player id has, so a grant's signature never passes for a player token.
    static string Subject(string recipient, string source, string nonce) => "restore:" + recipient + ":" + source + ":" + nonce;
}
