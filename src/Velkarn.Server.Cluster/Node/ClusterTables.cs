/*
 * Searches and withdrawals go through the player's session grain on that player's "c:" chain, so
 * they run in the order they were made, while closing or forgetting a table's room calls the table
 * grain directly.
 */
using Orleans;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Rules.Json;
using Velkarn.Server.Hosting;
using Velkarn.Server.Matchmaking;

namespace Velkarn.Server.Cluster;

/// <summary>Matchmaking through table grains: a player asks at its session, which waits at one table at a time.</summary>
internal sealed class ClusterTables(IGrainFactory grains, ClusterCalls calls, WatchedRooms watched) : ITables
{
    public void Find(PlayerData player, TableKey key)
    {
        // Serialized before queueing, so the session gets the player as it was at the call.
        TableChoice asked = Wire.Choice(key);
        string id = player.playerServerId;
        string json = RecordJson.ToJson(player);
        calls.Chain("c:" + id, async () => watched.Watch(id, await grains.Session(id).Find(asked, json), seated: false));
    }

    public void Withdraw(string playerId) => calls.Chain("c:" + playerId, () => grains.Session(playerId).Withdraw());

    public Task<bool> TryCloseTable(TableKey table, string code) =>
        calls.Call(() => Table(table).TryClose(code));

    public void Forget(TableKey table, string code) => _ = calls.Guard(() => Table(table).Forget(code));

    /// <summary>
    /// Find sends the same Wire.Choice conversion, so both sides must agree on its Key.
    /// </summary>
    private ITableGrain Table(TableKey key) => grains.GetGrain<ITableGrain>(Wire.Choice(key).Key);
}
