using System.Collections.Concurrent;

namespace Velkarn.Server.Voice;

/// <summary>The nonces of the voice tokens already used, each kept until its token expires: a token works once.</summary>
public sealed class NonceLedger
{
    readonly ConcurrentDictionary<string, long> used = new(StringComparer.Ordinal);

    /// <summary>True the first time a nonce is seen; false ever after (until its token has expired anyway).</summary>
    public bool TryUse(string nonce, long expiresUnix) => used.TryAdd(nonce, expiresUnix);

    /// <summary>Forgets the nonces of tokens expired by <paramref name="nowUnix"/>: those tokens are refused on their expiry alone.</summary>
    public void Forget(long nowUnix)
    {
        foreach ((string nonce, long expires) in used)
            if (expires < nowUnix)
                used.TryRemove(new KeyValuePair<string, long>(nonce, expires));
    }

    public int Count => used.Count;
}
