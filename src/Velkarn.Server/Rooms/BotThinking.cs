using QuillonFamilyGames.Sequence;

namespace Velkarn.Server.Rooms;

/// <summary>
/// A room's searching bot thinks on the thread pool from the start of its turn, through the wait before a
/// bot moves, so neither its room nor the server's timer waits on the search. When the move falls due and
/// the answer is not in, the evaluator plays instead. One per match: its turn numbers are that match's.
/// </summary>
internal sealed class BotThinking(Action<int, Exception> failed)
{
    private readonly NormalBot fallback = new();
    private readonly Dictionary<int, Job> jobs = new();

    /// <summary>Starts the seat's bot on the view of this turn; a bot still busy with an earlier turn is left alone.</summary>
    public void Start(IMatchBot bot, BotView view, int seat, int turn)
    {
        if (jobs.TryGetValue(seat, out Job? last) && (last.Turn == turn || !last.Done))
        {
            return;
        }

        var job = new Job(turn);
        jobs[seat] = job;
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            try
            {
                job.Decision = bot.Decide(view);
            }
            catch (Exception e)
            {
                failed(seat, e);
            }
            finally
            {
                job.Done = true;
            }
        }, null);
    }

    /// <summary>The answer for the seat's turn when it is in; null when the search has not finished (or never ran).</summary>
    public BotDecision? Take(int seat, int turn) =>
        jobs.TryGetValue(seat, out Job? job) && job.Turn == turn ? job.Decision : null;

    /// <summary>What the evaluator plays on the view: the stand-in for a search that is not in.</summary>
    public BotDecision Fallback(BotView view) => fallback.Decide(view);

    private sealed class Job(int turn)
    {
        private volatile BotDecision? decision;
        private volatile bool done;

        public int Turn { get; } = turn;

        public BotDecision? Decision { get => decision; set => decision = value; }

        public bool Done { get => done; set => done = value; }
    }
}
