/*
 * Stages one known two-player position, sends plays straight to the room and compares a text
 * snapshot of the whole game state before and after. Staged sets up the board and the hand, Send
 * turns a described play into the matching server record, and Position writes the snapshot. The
 * table of illegal plays covers the card, cell, owner and seat rules, while the separate tests
 * cover limits that need an earlier action in the same turn or match. The last test takes a wild
 * card through the user interface to check that it is counted only once.
 */
using System.Numerics;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Platform;
using Velkarn.Tests.Net;

namespace Velkarn.Tests.Offline;

/// <summary>
/// The local host referees every play that reaches it, whoever sends it: an illegal one is refused with its
/// reason, logged, and changes nothing on the table, in any hand, in the deck or in the turn.
/// </summary>
public class OfflineRefereeTests
{
    const string Me = OfflineMatch.LocalId;

    /// <summary>
    /// Selects which of the room's three entry points Send calls.
    /// </summary>
    public enum Kind { Place, Remove, Replace }

    /// <summary>
    /// Row and Col are floats so that a case can name a position between two cells. Exchanges have
    /// no target cell; their 0, 0 is never sent.
    /// </summary>
    public sealed record Illegal(string Name, Kind Kind, string Card, float Row, float Col, string Player = Me)
    {
        /// <summary>
        /// Gives each case its readable name in the test results in place of the record's full
        /// property list.
        /// </summary>
        public override string ToString() => Name;
    }

    // Two_player, the local player's turn (Team1). (1,1) shows 3H and holds a Team2 sequence chip, (1,2)
    // shows 2H and holds a Team1 chip, (1,3) shows 2S and is empty; the hand is 5H, JC, JD, 3C.
    public static TheoryData<Illegal> Plays => new()
    {
        new("two-eyed jack on a corner", Kind.Place, "JC", 0, 0),
        new("two-eyed jack on a taken cell", Kind.Place, "JC", 1, 2),
        new("one-eyed jack placing", Kind.Place, "JD", 1, 3),
        new("card on a cell showing another card", Kind.Place, "5H", 1, 3),
        new("card not in the hand", Kind.Place, "2S", 1, 3),
        new("cell off the board", Kind.Place, "JC", 10, 3),
        new("cell below the board", Kind.Place, "JC", -1, 3),
        new("position between cells", Kind.Place, "JC", 1.5f, 3),
        new("play of another seat out of its turn", Kind.Place, "JC", 1, 3, "bot1"),
        new("play of nobody seated", Kind.Place, "JC", 1, 3, "stranger"),
        new("one-eyed jack on a sequence chip", Kind.Remove, "JD", 1, 1),
        new("one-eyed jack on the player's own chip", Kind.Remove, "JD", 1, 2),
        new("one-eyed jack on an empty cell", Kind.Remove, "JD", 1, 3),
        new("one-eyed jack on a corner", Kind.Remove, "JD", 9, 9),
        new("two-eyed jack removing", Kind.Remove, "JC", 1, 1),
        new("one-eyed jack not in the hand", Kind.Remove, "JH", 1, 2),
        new("exchange of a live card", Kind.Replace, "5H", 0, 0),
        new("exchange of a jack", Kind.Replace, "JC", 0, 0),
        new("exchange of a card not in the hand", Kind.Replace, "2S", 0, 0),
    };

    /// <summary>
    /// The shared starting point: the local player's turn, one Team2 sequence chip, one Team1 chip
    /// and a fixed hand. Tests that need another hand or more chips change it afterwards.
    /// </summary>
    static OfflineMatch Staged()
    {
        var match = new OfflineMatch(GameType.Two_player, turnTime: 30);
        // The cases name cells by position and rely on the cards printed there, so a different
        // board layout fails here and not with a misleading refusal.
        Assert.Equal(("3H", "2H", "2S"), (match.Cell(1, 1).item.CardName, match.Cell(1, 2).item.CardName, match.Cell(1, 3).item.CardName));
        match.Put(CellState.Team2Win, (1, 1));
        match.Put(CellState.Team1, (1, 2));
        // One live card, one two-eyed jack (JC), one one-eyed jack (JD) and a spare. 2S and JH are
        // left out on purpose, as the cases for cards not in the hand use them.
        match.SetHand("5H", "JC", "JD", "3C");
        return match;
    }

    [Theory]
    [MemberData(nameof(Plays))]
    public void An_illegal_play_is_refused_and_changes_nothing(Illegal play)
    {
        using var match = Staged();
        var before = Position(match);
        // Opened after staging, so the captured entries come from the refused play alone.
        using var log = new LogCapture();

        Assert.False(Send(match, play.Kind, play.Card, play.Row, play.Col, play.Player), play.Name);

        Assert.NotNull(match.Room.LastRefusal);
        // Only the start and end of the warning are fixed: the room, then the sender and the same
        // reason that LastRefusal holds. The wording between them is left open.
        Assert.Contains(log.Entries, e => e.type == LogType.Warning && e.text.StartsWith("Room 0 refused ", StringComparison.Ordinal)
                                          && e.text.EndsWith(" from " + play.Player + ": " + match.Room.LastRefusal, StringComparison.Ordinal));
        Assert.Equal(before, Position(match));
        // A refusal does not use up the turn; the player may still make a legal play.
        Assert.False(match.Room.PlayerMadeplay);
        Assert.False(match.Manager.isMatchDecided);
    }

    [Fact]
    public void A_second_play_in_a_turn_is_refused()
    {
        using var match = Staged();
        Assert.True(Send(match, Kind.Place, "JC", 1, 3, Me));
        // Taken after the first play, which rightly changes the board, the hand and the deck.
        var before = Position(match);

        Assert.False(Send(match, Kind.Remove, "JD", 2, 2, Me));
        // Cell (2, 2) holds no chip, so this removal would be illegal anyway. Expecting this
        // reason shows that the turn rule is checked before the cell.
        Assert.Equal("already played this turn", match.Room.LastRefusal);
        Assert.Equal(before, Position(match));
    }

    [Fact]
    public void A_second_exchange_in_a_turn_is_refused()
    {
        using var match = Staged();
        // A card is dead once both of its cells are taken. Holding two copies of 3C leaves the
        // second exchange valid in itself, so only the limit of one per turn can refuse it.
        match.Put(CellState.Team2, match.CellsOf("3C"));
        match.SetHand("3C", "3C", "JC");
        Assert.True(Send(match, Kind.Replace, "3C", 0, 0, Me));
        var before = Position(match);

        Assert.False(Send(match, Kind.Replace, "3C", 0, 0, Me));
        Assert.Equal("one dead card per turn", match.Room.LastRefusal);
        Assert.Equal(before, Position(match));
    }

    [Fact]
    public void A_fourth_wild_card_in_a_match_is_refused()
    {
        using var match = Staged();
        // Spends the whole allowance of seat 0 directly in the engine. NewTurn follows each use so
        // that every use falls in a turn of its own.
        for (int i = 0; i < WildCardAllowance.PerMatch; i++)
        {
            match.Room.Engine!.WildCards.Use(0);
            match.Room.Engine.WildCards.NewTurn();
        }
        var before = Position(match);

        Assert.False(Send(match, Kind.Place, "JJ", 1, 3, Me));
        Assert.Equal(before, Position(match));
        // The allowance stays at zero; a refused wild card must not push it below.
        Assert.Equal(0, match.Table.maxJockerCnt);
    }

    [Fact]
    public void A_wild_card_selected_through_the_booster_is_counted_once_and_then_played()
    {
        using var match = Staged();
        // Stocks the profile with wild cards so that the booster can be used.
        LocalPlayer.JockerHintCount = 5;
        match.UseBooster(OfflineMatch.JockerPath);
        // The allowance drops when the wild card is selected, before a cell is chosen. The same
        // value is expected after the chip is placed, so playing it must not count a second time.
        Assert.Equal(WildCardAllowance.PerMatch - 1, match.Table.maxJockerCnt);

        match.Host.Click(OfflineMatch.CellPath(1, 3));
        match.Host.StepFrames(2);

        // The chip must appear both on the visible table and in the referee's own board, which are
        // kept separately.
        Assert.Equal(CellState.Team1, match.Cell(1, 3).item.state);
        Assert.Equal(CellState.Team1, match.Room.Engine!.Cells[1, 3]);
        Assert.Equal(WildCardAllowance.PerMatch - 1, match.Table.maxJockerCnt);
    }

    /// <summary>
    /// Returns the room's verdict, true when the play was accepted. The row goes into the vector's
    /// X and the column into its Y; an exchange carries the sender in ConnectionId instead of
    /// playerId.
    /// </summary>
    static bool Send(OfflineMatch match, Kind kind, string card, float row, float col, string player) => kind switch
    {
        Kind.Place => match.Room.OnChipPlace(new MadePlay { Cardname = card, CardsPlayedPos = new Vector2(row, col), playerId = player }),
        Kind.Remove => match.Room.OnChipRemove(new ChipRemove { Cardname = card, ChipPos = new Vector2(row, col), playerId = player }),
        _ => match.Room.OnCardReplace(new DeadCardReplace { CardToReplace = card, ConnectionId = player }),
    };

    /// <summary>Both boards, every hand (views and referee), the deck and the wild cards left, as one text.</summary>
    static string Position(OfflineMatch match)
    {
        var engine = match.Room.Engine!;
        var table = string.Join(",", match.Table.GameBoard.Cast<BoartItemscriptOffline>().Select(c => (int)c.item.state));
        // The index runs row by row: 37 is row 3, column 7.
        var referee = string.Join(",", Enumerable.Range(0, 100).Select(i => (int)engine.Cells[i / 10, i % 10]));
        var views = string.Join(";", OfflineManager.Players.Where(p => p != null).Select(p => string.Join(",", p!.playerCards)));
        var hands = string.Join(";", engine.Seats.Select(s => string.Join(",", s.playerCards)));
        // Of the deck only the size is recorded, so a change in its order alone would not show.
        // Hands are written in order, so a reordered hand does count as a change.
        return $"{table}|{referee}|{views}|{hands}|{engine.DeckCount}|{match.Table.maxJockerCnt}|{match.Room.CurrentPlayerIndex}";
    }
}
