using System.Numerics;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;
using Xunit.Sdk;

namespace Velkarn.Rules.Tests.Match;

/// <summary>
/// Random matches on the match engine, held against rules written out again here, apart from the library:
/// after every step every marked line must be five in a row of its team and no complete unmarked line may
/// be left; the outcome must be the one the rules give; and each turn random legal and illegal plays are
/// tried on a copy of the engine, each accepted exactly when the rules here allow it, a refused one
/// changing nothing. Every failure names its seed.
/// </summary>
public class RefereeOracleTests
{
    private const int N = 10;
    private static readonly (int dr, int dc)[] Directions = [(0, 1), (1, 0), (1, 1), (1, -1)];
    private static readonly string[] Jacks = ["JC", "JS", "JD", "JH"];

    [Fact]
    public void Random_matches_follow_the_rules_written_out_again()
    {
        for (int seed = 1; seed <= 240; seed++)
        {
            var format = (GameType)(1 + seed % 8);
            try
            {
                PlayMatch(seed, format, shuffled: seed % 3 == 0, sequences: 1 + seed % 3);
            }
            catch (XunitException e)
            {
                throw new XunitException($"seed {seed} ({format}): {e.Message}");
            }
        }
    }

    private static void PlayMatch(int seed, GameType format, bool shuffled, int sequences)
    {
        var rng = new Random(seed);
        int seatCount = TeamRules.SeatCount(format);
        var seats = Enumerable.Range(0, seatCount).Select(s => new PlayerData
        {
            PlayerIndex = s,
            playerServerId = "p" + s,
            PlayerTeam = TeamRules.setPlayerTeam(format, s),
        }).ToList();
        var layout = shuffled ? BoardLayout.Shuffled(rng) : BoardLayout.Standard();
        var engine = new MatchEngine(format, sequences, seats, layout, rng);
        var marked = new List<(CellState team, (int r, int c)[] cells)>();
        engine.Core.SequenceMarked += (team, cells, _) =>
            marked.Add((team, cells.Select(c => ((int)c.ItemPos.X, (int)c.ItemPos.Y)).ToArray()));
        var bot = new BotMoveChooser();

        for (int turn = 0, seat = 0; turn < 2000 && !engine.Outcome.IsOver; turn++, seat = (seat + 1) % seatCount)
        {
            engine.BeginTurn();
            engine.TurnDeckCount = engine.DeckCount;
            string where = $"turn {turn}, seat {seat}";
            Probe(engine, seat, rng, where);

            var hand = seats[seat].playerCards;
            if (hand.FirstOrDefault(c => IsDead(engine, c)) is { } dead && rng.Next(2) == 0)
                Assert.True(engine.TryReplace(seat, new DeadCardReplace { CardToReplace = dead }) is null, where + ": legal exchange refused");

            string step = MakeLegalMove(engine, seat, rng, bot);
            CheckMarkedLines(engine, marked, where + " after " + step);
            CheckNoUnmarkedLine(engine, where + " after " + step);
            var expected = ExpectedOutcome(engine, marked, sequences);
            Assert.True(expected == (engine.Outcome.Kind, engine.Outcome.Winner),
                $"{where} after {step}: rules give {expected}, engine says {engine.Outcome.Kind} {engine.Outcome.Winner}");
        }

        Assert.True(engine.Outcome.IsOver, "the match did not end");
    }

    // ---------------------------------------------------------------- moves

    /// <summary>A bot move half the time, else a random legal one (any cell, any kind); a pass when nothing is legal.</summary>
    private static string MakeLegalMove(MatchEngine engine, int seat, Random rng, BotMoveChooser bot)
    {
        var player = engine.Seats[seat];
        if (rng.Next(2) == 0)
        {
            var d = bot.DecideForSeat(player.playerCards, player.PlayerTeam, engine.Cells, engine.DeckCount);
            if (!d.isPass)
            {
                string? refusal = d.IsRemoval
                    ? engine.TryRemove(seat, new ChipRemove { Cardname = d.CardName, ChipPos = d.ChipPos })
                    : engine.TryPlace(seat, new MadePlay { Cardname = d.CardName, CardsPlayedPos = d.ChipPos });
                Assert.True(refusal is null, $"the bot's {d.CardName} at {d.ChipPos} was refused: {refusal}");
                return $"{(d.IsRemoval ? "removal" : "placement")} {d.CardName} at {d.ChipPos}";
            }
        }

        var legal = new List<(bool removal, string card, Vector2 pos)>();
        var cards = player.playerCards.Distinct().ToList();
        if (engine.WildCards.LeftInMatch(seat) > 0 && rng.Next(8) == 0) cards.Add("JJ");
        for (int r = 0; r < N; r++)
        for (int c = 0; c < N; c++)
        foreach (var card in cards)
        {
            var pos = new Vector2(r, c);
            if (LegalPlacement(engine, seat, card, pos)) legal.Add((false, card, pos));
            if (LegalRemoval(engine, seat, card, pos)) legal.Add((true, card, pos));
        }

        if (legal.Count == 0)
        {
            Assert.True(engine.TryPlace(seat, new MadePlay { Cardname = "PASS" }) is null, "a pass was refused");
            return "pass";
        }

        var (isRemoval, chosen, at) = legal[rng.Next(legal.Count)];
        string? why = isRemoval
            ? engine.TryRemove(seat, new ChipRemove { Cardname = chosen, ChipPos = at })
            : engine.TryPlace(seat, new MadePlay { Cardname = chosen, CardsPlayedPos = at });
        Assert.True(why is null, $"legal {(isRemoval ? "removal" : "placement")} {chosen} at {at} refused: {why}");
        return $"{(isRemoval ? "removal" : "placement")} {chosen} at {at}";
    }

    // ---------------------------------------------------------------- probes

    private enum ProbeKind { Place, Remove, Exchange }

    /// <summary>Random plays on copies of the engine: accepted exactly when legal here; a refused one changes nothing.</summary>
    private static void Probe(MatchEngine engine, int seat, Random rng, string where)
    {
        var copy = Copy(engine);
        for (int i = 0; i < 10; i++)
        {
            // An extra card in the copy's hand, so that jacks are tried where the real hand has none.
            if (rng.Next(2) == 0) copy.Seats[seat].playerCards.Add(RandomCard(rng, engine));
            var kind = (ProbeKind)rng.Next(3);
            var held = copy.Seats[seat].playerCards;
            string card = held.Count > 0 && (kind == ProbeKind.Exchange || rng.Next(3) > 0)
                ? held[rng.Next(held.Count)]
                : RandomCard(rng, engine);
            var pos = RandomPosition(rng);
            bool legal = kind switch
            {
                ProbeKind.Place => LegalPlacement(copy, seat, card, pos),
                ProbeKind.Remove => LegalRemoval(copy, seat, card, pos),
                _ => LegalExchange(copy, seat, card),
            };
            var before = Snapshot(copy);
            string probe = $"{where}: probe {kind} {card} at {pos} by {copy.Seats[seat].PlayerTeam} on a cell {StateAt(copy, pos)}";
            string? refusal = kind switch
            {
                ProbeKind.Place => copy.TryPlace(seat, new MadePlay { Cardname = card, CardsPlayedPos = pos }),
                ProbeKind.Remove => copy.TryRemove(seat, new ChipRemove { Cardname = card, ChipPos = pos }),
                _ => copy.TryReplace(seat, new DeadCardReplace { CardToReplace = card }),
            };
            Assert.True(legal == (refusal is null), $"{probe}: rules say {(legal ? "legal" : "illegal")}, engine {(refusal is null ? "accepted" : "refused: " + refusal)}");
            if (refusal is not null)
                Assert.True(before == Snapshot(copy), $"{probe}: refused, yet the match changed");
            else
                copy = Copy(engine);
        }
    }

    private static string RandomCard(Random rng, MatchEngine engine) => rng.Next(6) switch
    {
        0 => Jacks[rng.Next(Jacks.Length)],
        1 => "JJ",
        2 => rng.Next(2) == 0 ? "PASS" : "ZZ",
        _ => SequenceCards.CardDeck[rng.Next(SequenceCards.CardDeck.Count)],
    };

    /// <summary>Corners and the last row and column often, and now and then a position off the board or between cells.</summary>
    private static Vector2 RandomPosition(Random rng) => rng.Next(10) switch
    {
        0 => new Vector2(rng.Next(2) * 9, rng.Next(2) * 9),
        1 => new Vector2(9, rng.Next(N)),
        2 => new Vector2(rng.Next(N), 9),
        3 => rng.Next(3) switch
        {
            0 => new Vector2(-1, rng.Next(N)),
            1 => new Vector2(rng.Next(N), 10),
            _ => new Vector2(rng.Next(N) + 0.5f, rng.Next(N)),
        },
        _ => new Vector2(rng.Next(N), rng.Next(N)),
    };

    /// <summary>A new engine in the same position: board, counts, hands, deck, the turn's deck count and wild cards used.</summary>
    private static MatchEngine Copy(MatchEngine e)
    {
        var seats = e.Seats.Select(s => new PlayerData { PlayerIndex = s.PlayerIndex, playerServerId = s.playerServerId, PlayerTeam = s.PlayerTeam })
            .ToList();
        var copy = new MatchEngine(e.Format, e.Core.SequenceCount, seats, e.Layout, new Random(0));
        for (int i = 0; i < seats.Count; i++) seats[i].playerCards = new List<string>(e.Seats[i].playerCards);
        copy.Deck.TwoCardDeck.Clear();
        copy.Deck.TwoCardDeck.AddRange(e.Deck.TwoCardDeck);
        for (int r = 0; r < N; r++)
        for (int c = 0; c < N; c++)
            copy.Cells[r, c] = e.Cells[r, c];
        foreach (var (team, n) in e.Core.TeamSequenceCount) copy.Core.TeamSequenceCount[team] = n;
        copy.TurnDeckCount = e.TurnDeckCount;
        for (int s = 0; s < seats.Count; s++)
        for (int used = WildCardAllowance.PerMatch - e.WildCards.LeftInMatch(s); used > 0; used--)
            copy.WildCards.Use(s);
        copy.BeginTurn();
        return copy;
    }

    private static string Snapshot(MatchEngine e) =>
        string.Join(",", Enumerable.Range(0, N * N).Select(i => (int)e.Cells[i / N, i % N])) + "|" +
        string.Join(";", e.Seats.Select(s => string.Join(",", s.playerCards))) + "|" +
        string.Join(",", e.Deck.TwoCardDeck) + "|" +
        string.Join(",", e.Core.TeamSequenceCount.Select(kv => kv.Key + "=" + kv.Value)) + "|" +
        string.Join(",", e.Seats.Select((_, s) => e.WildCards.LeftInMatch(s))) + "|" + e.Outcome.Kind;

    // ---------------------------------------------------------------- the rules, written out again

    private static bool IsCorner(int r, int c) => (r == 0 || r == N - 1) && (c == 0 || c == N - 1);

    private static bool OnBoard(Vector2 p, out int r, out int c)
    {
        r = (int)p.X;
        c = (int)p.Y;
        return p.X == r && p.Y == c && r >= 0 && r < N && c >= 0 && c < N;
    }

    private static string StateAt(MatchEngine e, Vector2 p) => OnBoard(p, out int r, out int c) ? e.Cells[r, c].ToString() : "off the board";

    private static bool IsPlainChip(CellState s) => s is CellState.Team1 or CellState.Team2 or CellState.Team3 or CellState.Team4;

    private static bool IsBoardCard(string card) => card.Length == 2 && card[0] != 'J' && card != "ZZ";

    /// <summary>
    /// A chip goes on an empty cell that is not a corner: with the card the cell shows, with a two-eyed jack
    /// (JC, JS) anywhere, or with the wild card while the seat has one left. A one-eyed jack never places.
    /// </summary>
    private static bool LegalPlacement(MatchEngine e, int seat, string card, Vector2 pos)
    {
        if (card == "PASS") return true;
        if (!OnBoard(pos, out int r, out int c) || IsCorner(r, c) || e.Cells[r, c] != CellState.Empty) return false;
        var hand = e.Seats[seat].playerCards;
        return card switch
        {
            "JJ" => e.WildCards.LeftInMatch(seat) > 0,
            "JC" or "JS" => hand.Contains(card),
            "JD" or "JH" => false,
            _ => IsBoardCard(card) && hand.Contains(card) && e.Layout[r * N + c] == card,
        };
    }

    /// <summary>A one-eyed jack (JD, JH) or the wild card takes off a chip of another team that is in no sequence.</summary>
    private static bool LegalRemoval(MatchEngine e, int seat, string card, Vector2 pos)
    {
        bool holds = card is "JD" or "JH" ? e.Seats[seat].playerCards.Contains(card) : card == "JJ" && e.WildCards.LeftInMatch(seat) > 0;
        if (!holds || !OnBoard(pos, out int r, out int c)) return false;
        var state = e.Cells[r, c];
        return IsPlainChip(state) && state != e.Seats[seat].PlayerTeam;
    }

    /// <summary>A held board card whose two cells are both taken may be exchanged.</summary>
    private static bool LegalExchange(MatchEngine e, int seat, string card) =>
        e.Seats[seat].playerCards.Contains(card) && IsDead(e, card);

    private static bool IsDead(MatchEngine e, string card)
    {
        if (!IsBoardCard(card)) return false;
        int cells = 0, taken = 0;
        for (int i = 0; i < N * N; i++)
        {
            if (e.Layout[i] != card) continue;
            cells++;
            if (e.Cells[i / N, i % N] != CellState.Empty) taken++;
        }
        return cells > 0 && taken == cells;
    }

    /// <summary>Every marked line is five cells in a straight row, each its team's sequence chip or a corner, and the counts add up.</summary>
    private static void CheckMarkedLines(MatchEngine e, List<(CellState team, (int r, int c)[] cells)> marked, string where)
    {
        foreach (var (team, cells) in marked)
        {
            Assert.True(cells.Length == 5, where);
            int dr = cells[1].r - cells[0].r, dc = cells[1].c - cells[0].c;
            Assert.True(Directions.Contains((dr, dc)) || Directions.Contains((-dr, -dc)), $"{where}: a marked line that is not straight");
            for (int k = 0; k < 5; k++)
            {
                var (r, c) = cells[k];
                Assert.True((r, c) == (cells[0].r + dr * k, cells[0].c + dc * k), $"{where}: a marked line with a gap");
                Assert.True(IsCorner(r, c) ? e.Cells[r, c] == CellState.CORNER : e.Cells[r, c] == team + 4,
                    $"{where}: marked cell {r},{c} of {team} holds {e.Cells[r, c]}");
            }
        }
        for (var team = CellState.Team1; team <= CellState.Team4; team++)
            Assert.True(marked.Count(m => m.team == team) == e.Core.TeamSequenceCount.GetValueOrDefault(team), $"{where}: {team}'s count");
    }

    /// <summary>
    /// No five cells in a row, column or diagonal anywhere hold only one team's chips and corners, with at
    /// most one of them already in a sequence: such a line must have been marked.
    /// </summary>
    private static void CheckNoUnmarkedLine(MatchEngine e, string where)
    {
        for (int r = 0; r < N; r++)
        for (int c = 0; c < N; c++)
        foreach (var (dr, dc) in Directions)
        {
            int er = r + 4 * dr, ec = c + 4 * dc;
            if (er >= N || ec < 0 || ec >= N) continue;
            for (var team = CellState.Team1; team <= CellState.Team4; team++)
            {
                int reused = 0;
                bool complete = true;
                for (int k = 0; k < 5 && complete; k++)
                {
                    var s = e.Cells[r + dr * k, c + dc * k];
                    if (s == team + 4) reused++;
                    else complete = s == team || IsCorner(r + dr * k, c + dc * k);
                }
                Assert.False(complete && reused <= 1, $"{where}: {team}'s line from {r},{c} step ({dr},{dc}) is complete and unmarked");
            }
        }
    }

    /// <summary>
    /// The first team (Team1..Team4) with the sequences asked for wins; else a full board, or an empty deck
    /// (as the turn began) with nothing but dead board cards in every hand, is a draw.
    /// </summary>
    private static (MatchOutcomeKind, CellState) ExpectedOutcome(MatchEngine e, List<(CellState team, (int r, int c)[] cells)> marked, int sequences)
    {
        for (var team = CellState.Team1; team <= CellState.Team4; team++)
            if (marked.Count(m => m.team == team) >= sequences) return (MatchOutcomeKind.Win, team);
        bool full = Enumerable.Range(0, N * N).All(i => e.Cells[i / N, i % N] != CellState.Empty);
        bool stuck = e.TurnDeckCount == 0 && e.Seats.All(s => s.playerCards.All(card => IsDead(e, card)));
        return full || stuck ? (MatchOutcomeKind.Draw, CellState.Empty) : (MatchOutcomeKind.None, CellState.Empty);
    }
}
