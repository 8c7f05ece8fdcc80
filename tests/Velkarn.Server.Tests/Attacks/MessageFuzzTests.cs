/*
 * Floods a running two-player match with 300 random but well-formed messages from one seat. Each
 * turn of the loop picks a room code, a card and a position from fixed pools and wraps them in one
 * of nine message kinds. Round trips by both players then wait until the room has worked through
 * the flood, after which the log and both connections are checked. The random draws depend only on
 * the seed and the order of the calls, so a new draw changes the messages that come after it.
 */
using System.Numerics;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Server.Tests.Support;

namespace Velkarn.Server.Tests.Attacks;

/// <summary>
/// A seated player sends well-formed messages filled with values a broken or hostile client might put
/// in them. Whatever the room makes of each, it must refuse or apply it without failing, and the
/// other player must keep receiving whole, readable frames.
/// </summary>
public sealed class MessageFuzzTests
{
    private static readonly string[] Cards = ["", "PASS", "JJ", "CORNER", "JC", "JD", "JH", "JS", "AS", "2C", "TD", "XX", "as", "J"];
    /// <summary>
    /// The values sit on both sides of 0 and 9 and include fractions, negative zero and sizes that
    /// no int can hold. They are all finite, so each can be written as a JSON number.
    /// </summary>
    private static readonly float[] Coordinates = [0, 1, 5, 9, -1, 10, 9.5f, 0.25f, -0.0f, 1e30f, float.MaxValue];
    private static readonly int[] Integers = [0, 1, 3, 5, 6, -1, 99, int.MaxValue, int.MinValue];

    [Theory]
    [InlineData(11)]
    [InlineData(23)]
    [InlineData(47)]
    public async Task Random_values_in_every_room_message_fail_neither_the_room_nor_the_other_player(int seed)
    {
        // The limits are raised far above the 300 messages sent, so the rate limiter does not drop
        // or close what the room is meant to see.
        await using TestServer server = await TestServer.StartAsync(o => (o.MessagesPerSecond, o.MessageBurst) = (10_000, 10_000));
        await using TwoPlayerMatch match = await TwoPlayerMatch.StartAsync(server, "4401", "4402");
        (TableInfo mine, _) = await match.BothTablesAsync();
        var random = new Random(seed);
        // Three of the seven entries are the real room, so about 43% of the picks reach it and the
        // rest miss.
        string[] rooms = [match.Room, match.Room, match.Room, "", "1M999", "4402", match.Room + "x"];
        // This is a copy of the opening hand and is not updated, so later picks can name cards
        // that have already been played.
        string[] hand = [.. mine.players[0].playerCards];

        for (int i = 0; i < 300; i++)
        {
            string room = Pick(random, rooms);
            // About one card in three comes from the hand, which gives plays a chance to be
            // accepted. The length check matters because Pick throws on an empty array.
            string card = random.Next(3) == 0 && hand.Length > 0 ? Pick(random, hand) : Pick(random, Cards);
            var pos = new Vector2(Pick(random, Coordinates), Pick(random, Coordinates));
            object message = random.Next(9) switch
            {
                0 => new MadePlay { type = MessageTypes.place_chip + room, Cardname = card, CardsPlayedPos = pos, playerId = "4401" },
                1 => new ChipRemove { type = MessageTypes.remove_chip + room, Cardname = card, ChipPos = pos, playerId = "4401" },
                2 => new DeadCardReplace { type = MessageTypes.card_replace + room, CardToReplace = card, CardIndex = Pick(random, Integers), ConnectionId = "4401" },
                3 => Requests.BoardUpdate("4401", room),
                4 => Requests.TableInfo("4401", room),
                5 => new PrivateRoomPlayers { type = MessageTypes.update_players + room, ConnectionId = "4401", players = Seats(random) },
                6 => new PrivateroomStart { type = MessageTypes.start_room + room, private_players = Seats(random) },
                7 => new ServerBase { type = MessageTypes.gameover + room },
                _ => new AssignServerId { type = MessageTypes.check_room, playerId = "4401", roomID = room },
            };
            await match.First.SendAsync(message);
        }

        // Both round trips pass through the room's queue behind everything sent above.
        await match.First.RoundTripAsync(match.Room);
        await match.Second.RoundTripAsync(match.Room);

        string log = string.Join("\n", server.Log.Lines);
        Assert.DoesNotContain(" failed", log);
        Assert.False(match.Second.Closed.IsCompleted, "the other player's connection ended");
        Assert.False(match.First.Closed.IsCompleted, "well-formed messages closed the sender");
    }

    private static T Pick<T>(Random random, T[] values) => values[random.Next(values.Length)];

    /// <summary>
    /// Builds zero to three seats, in which ids may repeat and teams may be undefined, since a cast
    /// accepts any int as a CellState. ToList makes the draws happen here, not later during
    /// serialization.
    /// </summary>
    private static List<PlayerData> Seats(Random random) =>
        Enumerable.Range(0, random.Next(4)).Select(i => new PlayerData
        {
            playerServerId = Pick(random, ["4401", "4402", "", "bot1"]),
            playerName = "P" + i,
            isBot = random.Next(2) == 0,
            PlayerIndex = Pick(random, Integers),
            PlayerTeam = (CellState)Pick(random, Integers),
            playerCards = [Pick(random, Cards)],
        }).ToList();
}
