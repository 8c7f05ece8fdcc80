using System.Security.Cryptography;

namespace Velkarn.Rules.Identity;

/// <summary>
/// The operator's leave for one player to read another account's stored data once: signed with the key
/// the servers share, bound to the recipient (who must also prove its own id with its token) and to the
/// source account, current until the key's lifetime ends, and carrying a nonce the web API accepts once.
/// The text is "recipient.nonce.signed", where signed is a token of the grant's subject.
/// </summary>
public static class RestoreGrant
{
    public static string Issue(PlayerToken tokens, string recipient, string source, DateTimeOffset now)
    {
        string nonce = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        return recipient + "." + nonce + "." + tokens.Issue(Subject(recipient, source, nonce), now);
    }

    /// <summary>True when the grant is a current one the key signed for this source account; gives its recipient and nonce.</summary>
    public static bool TryRead(PlayerToken tokens, string? grant, string source, DateTimeOffset now, out string recipient, out string nonce)
    {
        recipient = nonce = "";
        var parts = (grant ?? "").Split('.', 3);
        if (parts.Length != 3 || parts[0].Length == 0 || parts[1].Length != 32 || source.Length == 0)
            return false;
        if (!tokens.Check(Subject(parts[0], source, parts[1]), parts[2]).IsCurrentAt(now))
            return false;
        recipient = parts[0];
        nonce = parts[1];
        return true;
    }

    // A prefix no player id has, so a grant's signature never passes for a player token.
    static string Subject(string recipient, string source, string nonce) => "restore:" + recipient + ":" + source + ":" + nonce;
}
