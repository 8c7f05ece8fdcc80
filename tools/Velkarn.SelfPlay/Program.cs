/*
 * Plays a series of simulated matches and prints wins per team, draws, stalled matches, mean
 * length and time taken. Arguments are parsed and range-checked first; a bad one ends the run with
 * code 2, while help and a finished series return 0. Each match gets a new MatchSimulator, but
 * they all receive the same Random, so its state carries over from one match to the next.
 */
using System.Diagnostics;
using System.Globalization;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using Velkarn.Rules.Simulation;

// Bot-against-bot matches: wins per team, draws and the mean length of a match.
var matches = 1000;
var format = GameType.Two_player;
var shuffled = false;
var sequences = 2;
int? seed = null;

try
{
    for (var i = 0; i < args.Length; i++)
    {
        // Moves i onto the value, so the loop does not read it again as an option: with --matches
        // 50, i goes from 0 to 1 and the next pass starts at 2. An option with nothing after it
        // throws and ends in the catch below.
        string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException("Missing value after " + args[i]);
        switch (args[i])
        {
            case "--matches": matches = int.Parse(Next(), CultureInfo.InvariantCulture); break;
            case "--format": format = (GameType)int.Parse(Next(), CultureInfo.InvariantCulture); break;
            case "--shuffled": shuffled = true; break;
            case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
            case "--sequences": sequences = int.Parse(Next(), CultureInfo.InvariantCulture); break;
            case "--help" or "-h":
                Console.WriteLine("usage: Velkarn.SelfPlay [--matches N] [--format 1..8] [--shuffled] [--seed S] [--sequences 1..3]");
                return 0;
            default:
                throw new ArgumentException("Unknown argument " + args[i]);
        }
    }
}
catch (Exception e) when (e is FormatException or OverflowException or ArgumentException)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
// The cast from int to GameType accepts any number, so an unknown format is caught here by its
// seat count of zero.
if (TeamRules.SeatCount(format) == 0 || matches <= 0 || sequences <= 0)
{
    Console.Error.WriteLine("Format must be 1..8, matches and sequences positive.");
    return 2;
}

var rng = seed is { } s ? new Random(s) : new Random();
var wins = new Dictionary<CellState, int>();
// Each team starts at zero so that a team without wins is still printed, and because the increment
// in the match loop throws on a missing key.
foreach (var t in TeamRules.SetteamSelectionArray(format)) wins[t] = 0;
int draws = 0, stalled = 0;
long plays = 0, turns = 0;
var watch = Stopwatch.StartNew();

for (var m = 0; m < matches; m++)
{
    var sim = new MatchSimulator(format, shuffled, sequences, rng);
    var outcome = sim.Run();
    plays += sim.Plays;
    turns += sim.Turns;
    // Stalled is tested before the outcome, so a stalled match counts as neither draw nor win and
    // the three tallies add up to matches.
    if (sim.Stalled) stalled++;
    else if (outcome.Kind == MatchOutcomeKind.Draw) draws++;
    else wins[outcome.Winner]++;
}
watch.Stop();

var inv = CultureInfo.InvariantCulture;
Console.WriteLine($"format {format} ({TeamRules.DisplayName(format)}), {(shuffled ? "shuffled" : "standard")} board, {sequences} sequence(s) to win, {matches} matches" + (seed is null ? "" : $", seed {seed}"));
// 100.0 makes the division a floating-point one: 1 win in 3 matches prints 33.3%, where whole
// numbers would give 33.
foreach (var (team, n) in wins)
    Console.WriteLine($"  {team} wins: {n} ({(100.0 * n / matches).ToString("0.0", inv)}%)");
Console.WriteLine($"  draws: {draws}");
Console.WriteLine($"  stalled (no seat can ever play again): {stalled}");
Console.WriteLine($"  mean plays per match: {((double)plays / matches).ToString("0.0", inv)} (turns incl. passes: {((double)turns / matches).ToString("0.0", inv)})");
Console.WriteLine($"  time: {watch.Elapsed.TotalSeconds.ToString("0.00", inv)} s ({(watch.Elapsed.TotalMilliseconds / matches).ToString("0.00", inv)} ms per match)");
return 0;
