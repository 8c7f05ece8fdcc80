/*
 * Holds the settings of a self-play run and reads them from the command line. Parse starts from
 * the field defaults, goes through the arguments once from left to right and checks ranges after
 * the loop, so a repeated option keeps its last value. Bad input leaves as an exception, which the
 * program's entry code turns into a message and the usage text.
 */
using System.Globalization;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;

namespace Velkarn.SelfPlay;

public sealed class SelfPlayOptions
{
    public const string Usage =
        "usage: Velkarn.SelfPlay [--a easy|normal|hard] [--b easy|normal|hard] [--format 1..8] [--sequences N] [--matches N] "
        + "[--seed S] [--shuffled] [--budget-ms MS] [--playouts N] [--threads N]";

    public BotLevel A = BotLevel.Easy;
    public BotLevel B = BotLevel.Easy;
    public GameType Format = GameType.Two_player;
    public int Sequences = 2;
    public int Matches = 1000;
    public int Seed = 1;
    public bool Shuffled;
    public BotBudget Budget = BotBudget.Server;
    public int Threads = 1;
    public bool Help;

    public static SelfPlayOptions Parse(string[] args)
    {
        var o = new SelfPlayOptions();
        // The two halves of the budget wait in locals until the end, so giving only one of
        // --budget-ms and --playouts keeps the server's value for the other.
        double budgetMs = BotBudget.Server.Time.TotalMilliseconds;
        var playouts = BotBudget.Server.MaxIterations;
        for (var i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index, so a value is not read again as an option: for "--seed
            // 7" at index 0, i becomes 1 and the loop goes on at 2. With no value left, i stays
            // put and the message names the option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException("Missing value after " + args[i]);
            int Int() => int.Parse(Next(), CultureInfo.InvariantCulture);
            BotLevel Level()
            {
                var text = Next();
                return BotLevels.Parse(text) ?? throw new ArgumentException($"Unknown level {text}: easy, normal or hard");
            }
            switch (args[i])
            {
                case "--a": o.A = Level(); break;
                case "--b": o.B = Level(); break;
                // The cast accepts any integer; the seat count check after the loop turns away
                // numbers that have no seats.
                case "--format": o.Format = (GameType)Int(); break;
                case "--sequences": o.Sequences = Int(); break;
                case "--matches": o.Matches = Int(); break;
                case "--seed": o.Seed = Int(); break;
                case "--shuffled": o.Shuffled = true; break;
                case "--budget-ms": budgetMs = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--playouts": playouts = Int(); break;
                case "--threads": o.Threads = Int(); break;
                case "--help" or "-h": o.Help = true; break;
                default: throw new ArgumentException("Unknown argument " + args[i]);
            }
        }
        if (TeamRules.SeatCount(o.Format) == 0) throw new ArgumentException("Format must be 1..8.");
        if (o.Matches <= 0 || o.Sequences <= 0 || o.Threads <= 0 || budgetMs <= 0 || playouts <= 0)
            throw new ArgumentException("Matches, sequences, threads, budget and playouts must be positive.");
        o.Budget = new BotBudget(TimeSpan.FromMilliseconds(budgetMs), playouts);
        return o;
    }
}
