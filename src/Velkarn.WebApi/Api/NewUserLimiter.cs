using System.Net;
using Velkarn.WebApi.Store;

namespace Velkarn.WebApi.Api;

/// <summary>
/// New ids per address in a sliding minute: a player needs one, a script that wants thousands gets a
/// few and then a refusal, while players behind other addresses are not affected. The count lives in the
/// database, so the limit holds for the whole deployment however many web API processes share it.
/// </summary>
public sealed class NewUserLimiter(IWebApiStore store, int perMinute, TimeProvider clock)
{
    private static readonly long WindowMs = (long)TimeSpan.FromMinutes(1).TotalMilliseconds;

    public Task<bool> TryTakeAsync(IPAddress? address, CancellationToken ct) =>
        store.TryGrantNewUserAsync(ClientKey(address), clock.GetUtcNow().ToUnixTimeMilliseconds(), WindowMs, perMinute, ct);

    /// <summary>Takes a grant and adds the user it is for in one write; null when the address is at its limit.</summary>
    public Task<string?> TryAddUserAsync(IPAddress? address, Func<string> newId, string now, CancellationToken ct) =>
        store.TryAddNewUserAsync(ClientKey(address), clock.GetUtcNow().ToUnixTimeMilliseconds(), WindowMs, perMinute, newId, now, ct);

    /// <summary>
    /// The client an address counts for. An IPv6 network hands each subscriber a whole /64, so any address
    /// in it is the same client; IPv4 clients on a dual-stack socket arrive as ::ffff:a.b.c.d and count as
    /// that IPv4 address.
    /// </summary>
    public static string ClientKey(IPAddress? address)
    {
        if (address is null) return "";
        if (address.IsIPv4MappedToIPv6) return address.MapToIPv4().ToString();
        if (address.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6) return address.ToString();
        byte[] bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes).ToString() + "/64";
    }
}
