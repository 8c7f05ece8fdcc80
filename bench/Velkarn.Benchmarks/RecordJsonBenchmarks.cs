/*
 * Times a full round trip, object to JSON and back, for three match records of different size and
 * shape. Setup builds each record once, and the benchmarks only read them, so every iteration
 * serialises the same content. The board update uses the seeded 40-chip board, which keeps its
 * content the same between runs.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Rules.Json;

namespace Velkarn.Benchmarks;

/// <summary>Write and read back the records a match sends most: a play, the table of 8 seats, a full board update.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class RecordJsonBenchmarks
{
    private MadePlay play = null!;
    private TableInfo table = null!;
    private BoardUpdate update = null!;

    [GlobalSetup]
    public void Setup()
    {
        play = new MadePlay { type = "place_chip1234", CardsPlayedPos = new Vector2(4, 7), Cardname = "7H", playerId = "p-42", CardFromDeck = "QS" };
        table = new TableInfo { type = "table_info", roomId = "1234", BoardData = BoardLayout.Standard() };
        // Seats 0 to 7 get distinct ids and a team from the rules for a four-against-four game, so
        // the table is fully populated and not padded with empty players.
        for (var s = 0; s < 8; s++)
            table.players.Add(new PlayerData
            {
                playerName = "Player" + s, playerServerId = "id" + s, PlayerIndex = s,
                playerCards = ["2C", "JD", "AS", "KH"], PlayerTeam = TeamRules.setPlayerTeam(GameType.FourVsFour, s),
            });
        update = new BoardUpdate { type = "board_update", Team1SequenceCount = 1 };
        // Each cell is serialised by itself first, so the board list holds JSON text inside JSON.
        // The round trip therefore pays for escaping the quotes of those strings, but does not
        // parse the cells themselves.
        foreach (var cell in BenchBoards.WithChips(40, 42))
            update.game_board.Add(RecordJson.ToJson(cell));
    }

    [Benchmark]
    public MadePlay MadePlayRoundTrip() => RecordJson.FromJson<MadePlay>(RecordJson.ToJson(play));

    [Benchmark]
    public TableInfo TableInfoRoundTrip() => RecordJson.FromJson<TableInfo>(RecordJson.ToJson(table));

    [Benchmark]
    public BoardUpdate BoardUpdateRoundTrip() => RecordJson.FromJson<BoardUpdate>(RecordJson.ToJson(update));
}
