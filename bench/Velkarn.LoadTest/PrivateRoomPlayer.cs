/*
 * Plays one of the two seats of a private table, with a WatchedTable shared between admin and
 * guest to coordinate them. FindRoom makes the guest report itself ready and the admin ask for a
 * room; a successful reply lets the admin hand Deal to the table. Enter sends the guest's join
 * request once it is given a code. OnRoomMessage follows the lobby until private_success moves
 * either player into the room, and leaves other messages to the base class.
 */
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Rules.Json;

namespace Velkarn.LoadTest;

/// <summary>
/// A player of a private table: the admin creates the room, the guest joins it by its code, as the friends
/// panel does; the admin seats the two in teams and starts; then they play like any other simulated player.
/// </summary>
public sealed class PrivateRoomPlayer : SimulatedPlayer, IRoomEntrant
{
    private readonly string id;
    private readonly bool admin;
    private readonly WatchedTable table;
    private readonly int spectators;
    private readonly CancellationToken stop;

    public PrivateRoomPlayer(int index, LoadOptions options, LoadStats stats, ThinkClock clock, CancellationToken stop,
        Velkarn.Rules.Identity.PlayerToken tokens, WatchedTable table, bool admin, int spectators)
        : base(index, options, stats, clock, stop, tokens)
    {
        // Built from the index, so player 7 is "load7"; Me sends it as both name and server id.
        id = "load" + index;
        this.admin = admin;
        this.table = table;
        this.spectators = spectators;
        this.stop = stop;
    }

    protected override int RoomMembers => 2 + spectators;

    protected override void FindRoom()
    {
        // Without this check a player looking for its next room during shutdown would open or
        // offer a new one.
        if (stop.IsCancellationRequested)
        {
            return;
        }

        if (!admin)
        {
            table.Ready(this);
            return;
        }

        // Comes before the request is sent, so the Opened call made on its reply cannot overtake
        // it.
        table.Closed();
        Send(new CreatePrivateRoom
        {
            type = MessageTypes.create_room,
            playerId = id,
            player = Me(),
            PlayerCount = 2,
            entryfee = "0",
            game_type = GameType.Two_player,
            room_time = Options.TurnSeconds,
            SequenceCount = 2,
        });
    }

    public void Enter(string code) => Send(new JoinPrivateRoom
    {
        type = MessageTypes.join_room,
        playerId = id,
        roomId = code,
        player = Me(),
        balance = 1000,
    });

    /// <summary>
    /// Returns true for a message used up here and false for one that is not a lobby matter.
    /// </summary>
    protected override bool OnRoomMessage(string type, string text)
    {
        switch (type)
        {
            case MessageTypes.create_room:
            case MessageTypes.join_room:
                var reply = RecordJson.FromJson<PrivateCreatesuccess>(text);
                if (!reply.success)
                {
                    // A refused create or join is only counted, not retried; the count fails the
                    // run's final check.
                    Interlocked.Increment(ref Stats.Errors);
                }
                else if (admin)
                {
                    table.Opened(Deal);
                }

                return true;
            case MessageTypes.table_info:
                var lobby = RecordJson.FromJson<TableInfo>(text);
                // The same message type serves lobby and match, so one with 100 board entries is
                // passed on as not being the lobby's.
                if (lobby.BoardData.Count == 100)
                {
                    return false;
                }

                // The lobby's member list; the admin deals once the guest is on it.
                if (admin && lobby.players.Count == 2)
                {
                    table.LobbyFull();
                }

                return true;
            case MessageTypes.private_success:
                EnterRoom(table.Code);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// The room code is part of the message type itself, so this can only be sent once the table
    /// has its code and guest.
    /// </summary>
    private void Deal() => Send(new PrivateroomStart
    {
        type = MessageTypes.start_room + table.Code,
        private_players =
        [
            new PlayerData { playerServerId = table.Code, PlayerTeam = CellState.Team1 },
            new PlayerData { playerServerId = table.Guest, PlayerTeam = CellState.Team2 },
        ],
    });

    private PlayerData Me() => new() { playerName = id, playerServerId = id };
}
