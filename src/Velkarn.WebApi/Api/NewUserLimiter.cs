using System.Collections.Concurrent;
using System.Net;

namespace Velkarn.WebApi.Api;

/// <summary>
/// New ids per address in a sliding minute: a player needs one, a script that wants thousands gets a
/// few and then a refusal, while players behind other addresses are not affected.
/// </summary>
public sealed class NewUserLimiter(int perMinute, TimeProvider clock)
{
    private static readonly TimeSpan Window = TimeSpan.FromMinutes(1);
    private readonly ConcurrentDictionary<string, Queue<DateTimeOffset>> recent = new();

    public bool TryTake(IPAddress? address)
    {
        string key = address?.ToString() ?? "";
        var now = clock.GetUtcNow();
        var times = recent.GetOrAdd(key, _ => new Queue<DateTimeOffset>());
        lock (times)
        {
            while (times.Count > 0 && now - times.Peek() >= Window) times.Dequeue();
            if (times.Count >= perMinute) return false;
            times.Enqueue(now);
        }
        // Addresses seen once long ago would otherwise stay for good.
        if (recent.Count > 10_000)
            foreach (var (k, q) in recent)
                lock (q)
                    if (q.Count == 0 || now - q.Peek() >= Window) recent.TryRemove(k, out _);
        return true;
    }
}
