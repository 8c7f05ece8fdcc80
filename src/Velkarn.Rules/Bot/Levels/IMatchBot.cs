namespace QuillonFamilyGames.Sequence;

/// <summary>
/// A bot seat's decision maker, whatever its level. The offline host, the server's rooms and the simulator
/// ask through this. An instance keeps scratch buffers: one per table or room, used from one thread.
/// </summary>
public interface IMatchBot
{
    BotLevel Level { get; }

    /// <summary>The exchange (if any) and the play for the seat the view belongs to; a seat without a team passes.</summary>
    BotDecision Decide(BotView view);
}

/// <summary>How long a searching bot may think over one decision.</summary>
public sealed record BotBudget(TimeSpan Time, int MaxIterations)
{
    /// <summary>A server room: a game server runs thousands of rooms on a few cores.</summary>
    public static BotBudget Server { get; } = new(TimeSpan.FromMilliseconds(20), 4_000);

    /// <summary>A match against bots on the player's machine, where a bot waits a second before playing anyway.</summary>
    public static BotBudget Offline { get; } = new(TimeSpan.FromMilliseconds(200), 40_000);
}

public static class MatchBots
{
    public static IMatchBot Create(BotLevel level, BotBudget? budget = null, int? seed = null) => level switch
    {
        BotLevel.Normal => new NormalBot(),
        BotLevel.Hard => new HardBot(budget ?? BotBudget.Server, seed),
        _ => new EasyBot(),
    };
}

/// <summary>The greedy chooser behind the bot interface, unchanged.</summary>
public sealed class EasyBot : IMatchBot
{
    private readonly BotMoveChooser chooser = new();

    public BotLevel Level => BotLevel.Easy;

    public BotDecision Decide(BotView view)
    {
        var d = chooser.DecideForSeat(view.Hand, view.Team, view.Board, view.DeckCount);
        // The chooser names a dead card whenever it holds one; a turn allows only one exchange.
        if (!view.MayExchange) d.DeadCardName = "";
        return d;
    }
}
