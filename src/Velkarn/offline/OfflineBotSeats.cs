using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using Velkarn.Platform;

namespace QuillonFamilyGames.Sequence;

/// <summary>
/// The bots of a match against bots above Easy. A Hard bot thinks on a worker from the start of its turn,
/// while the table waits the second a bot waits anyway, so the frames never stall; when its move is
/// due and the worker has not answered, the Normal evaluator plays instead. Counts the cards seen.
/// </summary>
public sealed class OfflineBotSeats(BotLevel level)
{
    readonly Dictionary<int, IMatchBot> bots = new();
    readonly NormalBot fallback = new();
    Thinking? thinking;

    public BotLevel Level { get; } = level;

    public SeenCards Seen { get; } = new();

    /// <summary>Nothing after the turn started is needed: the seat's own play is the next change.</summary>
    public void TurnStarted(MatchEngine engine, int seat, int turn)
    {
        if (thinking?.Turn == turn)
            return;
        var view = BotView.Of(engine, seat, Seen, ownBoard: true);
        var bot = Bot(seat);
        var job = new Thinking(seat, turn);
        thinking = job;
        _ = Task.Run(() =>
        {
            try
            {
                job.Decision = bot.Decide(view);
            }
            catch (Exception e)
            {
                Debug.LogWarning("bot seat " + seat + " could not decide: " + e.Message);
            }
        });
    }

    /// <summary>The seat's move now: the worker's answer for this turn when it is in, else the evaluator's.</summary>
    public BotDecision Decide(MatchEngine engine, int seat, int turn, bool mayExchange)
    {
        if (thinking is { } job && job.Seat == seat && job.Turn == turn && job.Decision is { } ready)
        {
            thinking = null;
            if (!mayExchange)
                ready.DeadCardName = "";
            return ready;
        }
        if (Level == BotLevel.Hard)
            Debug.Log("bot seat " + seat + ": the search is not in yet, the evaluator plays");
        thinking = null;
        var view = BotView.Of(engine, seat, Seen, mayExchange);
        return Level == BotLevel.Hard ? fallback.Decide(view) : Bot(seat).Decide(view);
    }

    IMatchBot Bot(int seat)
    {
        if (!bots.TryGetValue(seat, out var bot))
            bots[seat] = bot = MatchBots.Create(Level, BotBudget.Offline);
        return bot;
    }

    sealed class Thinking(int seat, int turn)
    {
        public int Seat { get; } = seat;
        public int Turn { get; } = turn;
        volatile BotDecision? decision;
        public BotDecision? Decision { get => decision; set => decision = value; }
    }
}
