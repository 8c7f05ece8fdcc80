using QuillonFamilyGames;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Rules.Json;

namespace Velkarn.Server.Tests.Support;

/// <summary>
/// Plays one seat like a player who uses the hint booster every turn: at the first clock of its
/// turn it asks for the board (which carries the hands), lets the shared chooser pick, and sends it.
/// </summary>
public sealed class MatchDriver
{
    private readonly ProtocolClient client;
    private readonly string room;

    public MatchDriver(ProtocolClient client, string room)
    {
        this.client = client;
        this.room = room;
    }

    public int TurnsPlayed { get; private set; }

    /// <summary>The table as the match screen received it on start.</summary>
    public TableInfo? Table { get; private set; }

    /// <summary>Plays until the room closes or the token ends; also keeps the connection alive.</summary>
    public async Task RunAsync(CancellationToken token)
    {
        var chooser = new BotMoveChooser();
        // A client that played before has the earlier rooms' closes in its record; only a new one ends this match.
        int closesBefore = client.All<ServerBase>(MessageTypes.Close_Room).Count;
        await client.SendAsync(Requests.TableInfo(client.ServerId, room));
        Table = await client.WaitForAsync<TableInfo>(MessageTypes.table_info);
        while (!token.IsCancellationRequested && !client.Closed.IsCompleted)
        {
            Clock clock;
            try
            {
                clock = await client.WaitForAsync<Clock>(MessageTypes.clock,
                    c => c.PlayerId == client.ServerId && c.ClockTime == c.Totaltime, TimeSpan.FromMilliseconds(300));
            }
            catch (TimeoutException)
            {
                if (client.All<ServerBase>(MessageTypes.Close_Room).Count > closesBefore)
                {
                    return;
                }

                await client.SendAsync(Requests.Plain(MessageTypes.server_check, client.ServerId));
                continue;
            }

            await client.SendAsync(Requests.BoardUpdate(client.ServerId, room));
            BoardUpdate board = await client.WaitForAsync<BoardUpdate>(MessageTypes.board_update);
            await PlayAsync(chooser, board, clock.deckCount);
            TurnsPlayed++;
        }
    }

    private async Task PlayAsync(BotMoveChooser chooser, BoardUpdate update, int deckCount)
    {
        PlayerData me = update.players.First(p => p.playerServerId == client.ServerId);
        BoardItem[,] grid = Grid(update);
        BotDecision decision = chooser.Decide(me.playerCards, me.PlayerTeam, grid, deckCount);
        string id = client.ServerId;
        if (decision.isPass)
        {
            await client.SendAsync(Requests.Place(id, room, SequenceCards.Pass, 0, 0));
            return;
        }

        if (decision.DeadCardName.Length > 0)
        {
            await client.SendAsync(Requests.Replace(id, room, decision.DeadCardName, me.playerCards.IndexOf(decision.DeadCardName)));
        }

        int row = (int)decision.ChipPos.X;
        int column = (int)decision.ChipPos.Y;
        await client.SendAsync(SequenceCards.IsOneEyedJack(decision.CardName)
            ? Requests.Remove(id, room, decision.CardName, row, column)
            : Requests.Place(id, room, decision.CardName, row, column));
    }

    public static BoardItem[,] Grid(BoardUpdate update)
    {
        var grid = new BoardItem[10, 10];
        for (int i = 0; i < 100; i++)
        {
            grid[i / 10, i % 10] = RecordJson.FromJson<BoardItem>(update.game_board[i]);
        }

        return grid;
    }
}
