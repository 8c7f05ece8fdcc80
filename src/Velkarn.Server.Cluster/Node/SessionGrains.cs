using Orleans;

namespace Velkarn.Server.Cluster;

internal static class SessionGrains
{
    /// <summary>The player's session, wherever Orleans keeps it.</summary>
    public static ISessionGrain Session(this IGrainFactory grains, string playerId) => grains.GetGrain<ISessionGrain>(playerId);
}
