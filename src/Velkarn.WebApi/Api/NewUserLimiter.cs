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

    public Task<bool> TryTakeAsync(IPAddress? address, CancellationToken ct)
    {
        // IPv4 clients on a dual-stack socket arrive as ::ffff:a.b.c.d; one address, one count.
        string key = address is null ? "" : (address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address).ToString();
        return store.TryGrantNewUserAsync(key, clock.GetUtcNow().ToUnixTimeMilliseconds(), WindowMs, perMinute, ct);
    }
}
