using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using Velkarn.Rules.Simulation;

namespace Velkarn.SelfPlay;

/// <summary>The figures of one side over a run.</summary>
public sealed class SideResult(string name, BotLevel level)
{
    public string Name { get; } = name;
    public BotLevel Level { get; } = level;
    public int Wins;
    public int FellBack;
    public long Rounds;
    public readonly List<long> DecisionTicks = new();

    public int Decisions => DecisionTicks.Count;

    /// <summary>The decision time at the fraction (0.5 the median, 1 the longest), in stopwatch ticks.</summary>
    public double Percentile(double q)
    {
        if (DecisionTicks.Count == 0) return 0;
        var sorted = DecisionTicks.Order().ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
    }
}

public sealed class SelfPlayResult
{
    public required SideResult[] Sides;
    public int Draws;
    public int Stalled;
    public long Turns;
}

/// <summary>
/// Runs the matches. Each match has its own random source from the seed and its number, so a run gives the
/// same matches on any number of threads (the time-bounded Hard level aside, whose depth follows the clock).
/// Side A plays team (match number mod team count), side B every other team.
/// </summary>
public static class SelfPlayRun
{
    public static SelfPlayResult Play(SelfPlayOptions o)
    {
        var result = new SelfPlayResult { Sides = [new SideResult("A", o.A), new SideResult("B", o.B)] };
        var teams = TeamRules.SetteamSelectionArray(o.Format);
        var gate = new object();
        Parallel.For(0, o.Matches, new ParallelOptions { MaxDegreeOfParallelism = o.Threads }, m =>
        {
            var sideATeam = teams[m % teams.Length];
            var matchSeed = unchecked(o.Seed * 1_000_003 + m);
            int SideOf(int seat) => TeamRules.setPlayerTeam(o.Format, seat) == sideATeam ? 0 : 1;
            var bots = new List<IMatchBot>();
            var sim = new MatchSimulator(o.Format, o.Shuffled, o.Sequences, new Random(matchSeed), seat =>
            {
                var bot = MatchBots.Create(SideOf(seat) == 0 ? o.A : o.B, o.Budget, matchSeed * 31 + seat);
                bots.Add(bot);
                return bot;
            });
            var ticks = new List<long>[] { new(), new() };
            var fellBack = new int[2];
            var rounds = new long[2];
            sim.Decided += (seat, t) =>
            {
                ticks[SideOf(seat)].Add(t);
                if (bots[seat] is not HardBot hard) return;
                if (hard.LastFellBack) fellBack[SideOf(seat)]++;
                rounds[SideOf(seat)] += hard.LastRounds;
            };
            var outcome = sim.Run();
            lock (gate)
            {
                result.Turns += sim.Turns;
                for (var s = 0; s < 2; s++)
                {
                    result.Sides[s].DecisionTicks.AddRange(ticks[s]);
                    result.Sides[s].FellBack += fellBack[s];
                    result.Sides[s].Rounds += rounds[s];
                }
                if (sim.Stalled) result.Stalled++;
                else if (outcome.Kind == MatchOutcomeKind.Draw) result.Draws++;
                else result.Sides[outcome.Winner == sideATeam ? 0 : 1].Wins++;
            }
        });
        return result;
    }
}
