using System.Numerics;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;
using ServerMatch = Velkarn.Server.Rooms.Match;

namespace Velkarn.Tests.Offline;

/// <summary>
/// The same position and the same plays on the offline screen and on the game server's match: both must
/// end the match at the same play, with the same result. Each position is a near-full board with the deck
/// empty: every non-corner cell holds a sequence chip of Team2 (so no play completes a line), except the
/// cells left empty or given a plain chip. Seat 0 is the local player (Team1), seat 1 the bot (Team2).
/// </summary>
public class OfflineServerOutcomeTests
{
    public sealed record Step(int Seat, string Card, int Row = 0, int Col = 0, bool Removal = false);

    public sealed record Position(string Name, string[] EmptyCells, (int r, int c)[] PlainTeam2, string[] LocalHand, string[] BotHand, Step[] Steps)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<Position> Positions => new()
    {
        // The played 6D leaves only dead cards anywhere: a draw on that very play, not a turn later.
        new Position("last playable card played", ["6D"], [], ["6D"], ["2C"], [new Step(0, "6D")]),
        // A second 6D in the hand keeps the match going until it fills the board.
        new Position("a playable card still held", ["6D"], [], ["6D", "6D"], ["2C"], [new Step(0, "6D"), new Step(1, "PASS"), new Step(0, "6D")]),
        // A removal that spends the last playable card (the jack) draws at once.
        new Position("removal spends the last jack", [], [(2, 2)], ["JD"], ["2C"], [new Step(0, "JD", 2, 2, Removal: true)]),
        // A pass with only dead cards anywhere draws.
        new Position("pass with dead cards only", ["6D"], [], ["2C"], ["3C"], [new Step(0, "PASS")]),
    };

    [Theory]
    [MemberData(nameof(Positions))]
    public void Offline_and_server_end_the_match_at_the_same_play(Position position)
    {
        var layout = SequenceCards.StandardBoard;
        var empty = Cells(layout, position.EmptyCells);

        // The server's match, staged.
        var seats = new List<PlayerData>
        {
            new() { PlayerIndex = 0, playerServerId = OfflineMatch.LocalId, PlayerTeam = CellState.Team1 },
            new() { PlayerIndex = 1, playerServerId = "bot1", PlayerTeam = CellState.Team2, isBot = true },
        };
        var server = new ServerMatch(GameType.Two_player, 2, seats, shuffled: false, new Random(1));
        Stage((r, c, s) => server.Cells[r, c] = s, empty, position.PlainTeam2);
        seats[0].playerCards = position.LocalHand.ToList();
        seats[1].playerCards = position.BotHand.ToList();
        server.Deck.TwoCardDeck.Clear();
        server.TurnDeckCount = 0;

        // The offline screen, staged the same way on its own turn.
        using var match = new OfflineMatch(GameType.Two_player, turnTime: 5, sequences: 2);
        Stage((r, c, s) => match.Put(s, (r, c)), empty, position.PlainTeam2);
        match.SetHand(position.LocalHand);
        match.SetSeatHand(1, position.BotHand);
        match.EmptyDeck();

        var serverEnd = -1;
        var offlineEnd = -1;
        var targets = new Queue<(int, int)>(empty);
        for (int i = 0; i < position.Steps.Length; i++)
        {
            var step = position.Steps[i];
            var at = step.Card is "PASS" || step.Removal ? (step.Row, step.Col) : targets.Dequeue();
            Assert.Null(Apply(server, step, at));
            if (serverEnd < 0 && server.Outcome.IsOver)
                serverEnd = i;
            if (step.Seat == 1)
            {
                // The bot's own move, which must be the scripted one.
                match.Host.StepUntil(() => match.Room.CurrentPlayerIndex == 1 && match.Room.PlayerMadeplay || match.Manager.isMatchDecided, 10);
            }
            else
            {
                match.Host.StepUntil(() => match.Room.CurrentPlayerIndex == 0 && match.Table.CanPlaceChip, 10);
                if (step.Card == "PASS")
                    match.Table.OnPassBtnClick();
                else
                    match.Play(step.Card, at.Item1, at.Item2);
            }
            if (offlineEnd < 0 && match.Manager.isMatchDecided)
                offlineEnd = i;
            if (serverEnd >= 0 || offlineEnd >= 0)
                break;
        }

        Assert.Equal(position.Steps.Length - 1, serverEnd);
        Assert.Equal(serverEnd, offlineEnd);
        Assert.Equal(server.Outcome.Kind, match.Room.Engine!.Outcome.Kind);
        Assert.Contains(server.Outcome.Kind == MatchOutcomeKind.Draw ? "Game Draw!!!" : server.Outcome.WinText, match.Dialogs());
    }

    static string? Apply(ServerMatch server, Step step, (int r, int c) at) => step.Removal
        ? server.TryRemove(step.Seat, new ChipRemove { Cardname = step.Card, ChipPos = new Vector2(at.r, at.c) })
        : server.TryPlace(step.Seat, new MadePlay { Cardname = step.Card, CardsPlayedPos = new Vector2(at.r, at.c) });

    static List<(int r, int c)> Cells(IReadOnlyList<string> layout, string[] cards) =>
        Enumerable.Range(0, 100).Where(i => cards.Contains(layout[i])).Select(i => (i / 10, i % 10)).ToList();

    static void Stage(Action<int, int, CellState> put, List<(int r, int c)> empty, (int r, int c)[] plain)
    {
        for (int r = 0; r < 10; r++)
            for (int c = 0; c < 10; c++)
            {
                if (BoardLayout.IsCornerPosition(r, c) || empty.Contains((r, c)))
                    continue;
                put(r, c, plain.Contains((r, c)) ? CellState.Team2 : CellState.Team2Win);
            }
    }
}
