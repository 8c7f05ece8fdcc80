/*
 * Runs one bot-against-bot series from the command line and prints its figures to standard output.
 * The arguments become a SelfPlayOptions, SelfPlayRun.Play blocks until the matches are over, and
 * the result it returns is then formatted line by line. The exit code is 2 for arguments that
 * Parse rejects, and 0 after help or a finished run.
 */
using System.Diagnostics;
using System.Globalization;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using Velkarn.SelfPlay;

// Two bot levels against each other: side A plays one team and side B the others, the sides swapping teams
// every match. Prints each side's wins, the draws, the mean match length and the time per decision.
SelfPlayOptions options;
try
{
    options = SelfPlayOptions.Parse(args);
}
catch (Exception e) when (e is FormatException or OverflowException or ArgumentException)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(SelfPlayOptions.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(SelfPlayOptions.Usage);
    return 0;
}

var watch = Stopwatch.StartNew();
var result = SelfPlayRun.Play(options);
watch.Stop();

var inv = CultureInfo.InvariantCulture;
// Parse rejects a match count of zero, so the divisor is positive here: 250 wins in 1000 matches
// print as 25.0.
string Pct(int n) => (100.0 * n / options.Matches).ToString("0.0", inv);
string Ms(double ticks) => (ticks * 1000.0 / Stopwatch.Frequency).ToString("0.000", inv);
Console.WriteLine($"format {options.Format} ({TeamRules.DisplayName(options.Format)}), {(options.Shuffled ? "shuffled" : "standard")} board, "
    + $"{options.Sequences} sequence(s) to win, {options.Matches} matches, seed {options.Seed}, hard budget {options.Budget.Time.TotalMilliseconds} ms / {options.Budget.MaxIterations} playouts, {options.Threads} thread(s)");
foreach (var side in result.Sides)
{
    // Only HardBot decisions add to FellBack and Rounds, so other levels leave those figures out.
    // Math.Max keeps a side without decisions from dividing zero by zero.
    Console.WriteLine($"  {side.Name} ({side.Level.ToString().ToLowerInvariant()}) wins: {side.Wins} ({Pct(side.Wins)}%)"
        + $"  decision ms median {Ms(side.Percentile(0.5))} p95 {Ms(side.Percentile(0.95))} max {Ms(side.Percentile(1))} over {side.Decisions} decisions"
        + (side.Level == BotLevel.Hard ? $", fell back {side.FellBack}, mean deals searched {((double)side.Rounds / Math.Max(1, side.Decisions)).ToString("0.0", inv)}" : ""));
}
Console.WriteLine($"  draws: {result.Draws} ({Pct(result.Draws)}%)");
// Stalled matches are counted apart from draws, so wins, draws and stalled together make up the
// match count.
Console.WriteLine($"  stalled (no seat can ever play again): {result.Stalled}");
Console.WriteLine($"  mean turns per match: {((double)result.Turns / options.Matches).ToString("0.0", inv)}");
Console.WriteLine($"  time: {watch.Elapsed.TotalSeconds.ToString("0.0", inv)} s");
return 0;
