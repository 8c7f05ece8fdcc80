/*
 * Checks BotThinking, which lets a bot decide in the background while the match goes on. Start
 * hands a bot a view for one seat and turn, and Take gives the answer only to that seat and turn,
 * or null while there is none. HeldBot blocks inside Decide until the test releases it, which
 * makes "still thinking" a state the test controls; AnswerAsync then polls Take for the result.
 */
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using Velkarn.Server.Rooms;

namespace Velkarn.Server.Tests.Units;

public sealed class BotThinkingTests
{
    /// <summary>A bot that answers only when let go, and counts how often it was asked.</summary>
    private sealed class HeldBot : IMatchBot
    {
        public readonly ManualResetEventSlim Release = new();
        public int Asked;

        public BotLevel Level => BotLevel.Hard;

        public BotDecision Decide(BotView view)
        {
            // Decide runs on another thread than the test that reads the count.
            Interlocked.Increment(ref Asked);
            // The limit keeps a failed test from leaving the thread blocked for good.
            Release.Wait(TimeSpan.FromSeconds(10));
            // Echoes the only card in the hand, so the answer tells which Start call it came from.
            return new BotDecision { CardName = view.Hand[0] };
        }
    }

    private static BotView View(string card) => new()
    {
        Seat = 0,
        Team = CellState.Team1,
        Hand = [card],
        Board = new BoardCells(SequenceCards.StandardBoard),
        DeckCount = 40,
        SeatTeams = [CellState.Team1, CellState.Team2],
        HandSizes = [1, 7],
    };

    private static async Task<BotDecision> AnswerAsync(BotThinking thinking, int seat, int turn)
    {
        // 500 tries 10 ms apart give the search about five seconds.
        for (int i = 0; i < 500; i++)
        {
            if (thinking.Take(seat, turn) is { } d)
            {
                return d;
            }

            await Task.Delay(10);
        }

        throw new TimeoutException("the search never answered");
    }

    [Fact]
    public async Task The_answer_is_taken_only_for_its_turn_once_in_and_a_busy_bot_is_not_asked_again()
    {
        var failures = 0;
        var thinking = new BotThinking((_, _) => Interlocked.Increment(ref failures));
        var bot = new HeldBot();
        thinking.Start(bot, View("9H"), seat: 1, turn: 3);
        // A second request for the same turn, with another card: the answer must still be the
        // first one's 9H.
        thinking.Start(bot, View("8C"), seat: 1, turn: 3);
        await Task.Delay(50);
        Assert.Null(thinking.Take(1, 3));

        // Its next turn comes while the bot is still on the last one: that turn gets no search (the evaluator plays).
        thinking.Start(bot, View("KD"), seat: 1, turn: 5);
        Assert.Null(thinking.Take(1, 5));

        bot.Release.Set();
        Assert.Equal("9H", (await AnswerAsync(thinking, 1, 3)).CardName);
        // Neither the 8C nor the KD request reached the bot.
        Assert.Equal(1, bot.Asked);
        Assert.Null(thinking.Take(1, 4));
        Assert.Null(thinking.Take(0, 3));

        // The bot is free again and Release stays set, so this search is accepted and answers
        // without being held.
        thinking.Start(bot, View("QS"), seat: 1, turn: 7);
        Assert.Equal("QS", (await AnswerAsync(thinking, 1, 7)).CardName);
        Assert.Equal(2, bot.Asked);
        Assert.Equal(0, failures);
    }

    [Fact]
    public void The_stand_in_plays_the_evaluators_move()
    {
        var view = View("3S");
        BotDecision d = new BotThinking((_, _) => { }).Fallback(view);
        BotDecision normal = new NormalBot().Decide(view);
        Assert.Equal((normal.CardName, normal.ChipPos, normal.isPass), (d.CardName, d.ChipPos, d.isPass));
        Assert.False(d.isPass);
    }
}
