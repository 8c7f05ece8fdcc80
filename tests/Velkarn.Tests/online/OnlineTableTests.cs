/*
 * Feeds hand-made server messages into an online table screen and checks what the table does with
 * them: who sits where, whose turn it is, which presses send a request, and how relays change
 * chips and hands. A test seats the players with Table_ or Dealt, opens a turn with Clock, then
 * presses cells or cards and reads the result through Sent, Toasts and Dialogs. A press sends a
 * request and leaves board and hand as they were; Deliver then plays the server's answer, which is
 * what changes them. Each test creates its own screen and disposes it.
 */
using System.Numerics;
using QuillonFamilyGames;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Platform;
using Velkarn.Rules.Json;
using static Velkarn.Tests.Online.OnlineScreen;

namespace Velkarn.Tests.Online;

/// <summary>The online table and seats fed by hand-made server messages: seating, turns, presses, relays.</summary>
public class OnlineTableTests
{
    /// <summary>
    /// Has to be the id the screen takes for the local player: seat 0, the "Your Turn" text and the
    /// right to press all depend on the match.
    /// </summary>
    const string Me = "P100";

    /// <summary>
    /// Seats two players, the local one on Team1 with the given hand and P200 on Team2. No clock
    /// has run yet, so no turn is open until the test calls Clock. The caller owns the screen and
    /// must dispose it.
    /// </summary>
    static OnlineScreen Dealt(params string[] hand)
    {
        var s = new OnlineScreen();
        // The server hides the opponent's hand: its list comes empty.
        s.Table_(Player(Me, CellState.Team1, hand), Player("P200", CellState.Team2));
        return s;
    }

    [Fact]
    public void Seats_start_at_the_local_player_and_follow_the_servers_order_round()
    {
        using var s = new OnlineScreen(GameType.TwoVsTwo);
        s.Table_(Player("A", CellState.Team1), Player("B", CellState.Team2), Player(Me, CellState.Team1, "2S"), Player("D", CellState.Team2));
        // The server's order is A, B, P100, D. Seating starts at P100 and wraps past the end of
        // the list, which gives P100, D, A, B.
        Assert.Equal([Me, "D", "A", "B"], Enumerable.Range(0, 4).Select(i => Seat(i).PlayerToken));
        Assert.Equal(["NameP100", "NameA"], s.Manager.TeamInfoDict[CellState.Team1]);
        Assert.Equal(4, s.Manager.PlayerCount);
        Assert.Equal(2, s.Manager.teamCount);
        Assert.Equal(["2S"], Seat(0).playerCards);
        Assert.Empty(Seat(1).playerCards);
    }

    [Fact]
    public void Only_the_first_clock_of_a_new_player_opens_the_turn_and_a_board_update_makes_the_next_clock_new()
    {
        using var s = Dealt("2S", "3S");
        Assert.True(s.Host.IsActive(C + "/LoadingScreen"));
        s.Clock(Me, 20);
        Assert.False(s.Host.IsActive(C + "/LoadingScreen"));
        Assert.True(s.Table.CanPlaceChip);
        Assert.Equal(("=20", "Your Turn"), (s.Host.TextOf(C + "/ClockPanel/Ring/ClockText"), s.Host.TextOf(C + "/TurnText")));

        // Both flags are set to the opposite of what an opening turn gives them, so a second clock
        // for the same player that wrongly reopened the turn would show up in the checks below.
        s.Table.DeadCardReplaced = true;
        s.Table.CanPlaceChip = false;
        s.Clock(Me, 19);
        Assert.Equal("=19", s.Host.TextOf(C + "/ClockPanel/Ring/ClockText"));
        Assert.False(s.Table.CanPlaceChip);
        Assert.True(s.Table.DeadCardReplaced);

        s.Deliver(MessageTypes.board_update, new BoardUpdate { game_board = Board(), Team2SequenceCount = 1 });
        Assert.Equal(1, MultiplayerSceneManager.TeamSequenceCount[CellState.Team2]);
        // The player is the same as at the last clock, yet both flags are reset, because the board
        // update in between made this clock count as the start of a turn.
        s.Clock(Me, 18);
        Assert.True(s.Table.CanPlaceChip);
        Assert.False(s.Table.DeadCardReplaced);

        s.Clock("P200", 20);
        Assert.False(s.Table.CanPlaceChip);
        Assert.Equal("NameP200's Turn", s.Host.TextOf(C + "/TurnText"));
    }

    /// <summary>The standard board as a board update sends it, with some cells given a state.</summary>
    static List<string> Board(params (int index, CellState state)[] states)
    {
        // Cells go out as JSON strings in row order, the row being index / 10 and the column index
        // % 10, so index 12 is cell (1, 2). The position of a string in the list must agree with
        // the position written inside it.
        var cells = new List<string>();
        for (int i = 0; i < 100; i++)
        {
            var state = i is 0 or 9 or 90 or 99 ? CellState.CORNER : CellState.Empty;
            // Runs through the whole list without stopping, so for a repeated index the last state
            // wins. An override also replaces CORNER if it names one of the four corner indexes.
            foreach (var (index, st) in states)
                if (index == i)
                    state = st;
            cells.Add(RecordJson.ToJson(new BoardItem(new Vector2(i / 10, i % 10), SequenceCards.StandardBoard[i], state)));
        }
        return cells;
    }

    [Fact]
    public void A_board_update_redraws_chips_and_sequence_frames_and_hides_the_reconnect_panel()
    {
        using var s = Dealt("2S");
        s.Manager.ReconnectPanel!.SetActive(true);
        // Index 11 is cell (1, 1) and index 12 is cell (1, 2), the two cells read back below.
        s.Deliver(MessageTypes.board_update, new BoardUpdate { game_board = Board((11, CellState.Team3Win), (12, CellState.Team2)) });
        var won = s.Cell(new Vector2(1, 1));
        Assert.Equal(CellState.Team3Win, won.item.state);
        Assert.True(won.WinSequnceBox!.activeSelf);
        // A winning state shares the chip picture of its plain team state; the frame is what tells
        // the two apart.
        Assert.Equal(s.Table.GetChip(CellState.Team3), won.ChipImage!.sprite);
        Assert.Equal(1f, won.ChipImage.color.a);
        Assert.Equal(s.Table.GetChip(CellState.Team2), s.Cell(new Vector2(1, 2)).ChipImage!.sprite);
        Assert.False(s.Cell(new Vector2(1, 2)).WinSequnceBox!.activeSelf);
        // An empty cell keeps its chip image and hides it by zero alpha, so the test reads the
        // alpha and not whether the node is active.
        Assert.Equal(0f, s.Cell(new Vector2(1, 3)).ChipImage!.color.a);
        Assert.False(s.Host.IsActive(C + "/ReconnectPanel"));
    }

    [Fact]
    public void Three_team_bars_start_at_the_local_team_and_light_the_playing_team_but_never_the_local_one()
    {
        using var s = new OnlineScreen(GameType.Three_player);
        s.Table_(Player("A", CellState.Team1), Player(Me, CellState.Team2, "2S"), Player("C", CellState.Team3));
        // The local player is on Team2, so bar 0 is Team 2 and the rest follow in a circle: 3,
        // then 1. The fourth bar exists but stays hidden with three teams.
        Assert.Equal(["Team 2", "Team 3", "Team 1"], Enumerable.Range(0, 3).Select(i => s.Host.TextOf(C + "/TeamBar" + i + "/Label")));
        Assert.False(s.Host.IsActive(C + "/TeamBar3"));

        s.Clock("C");
        Assert.Equal([0f, 0.3f, 0f], Highlights(s));
        // The bar counts from the local team while the team index counts from Team1 as 0, so Team3
        // is bar 1 but team 2.
        AssertTurnLook(s, bar: 1, team: 2);
        s.Clock(Me);
        Assert.Equal([0f, 0f, 0f], Highlights(s));
        AssertTurnLook(s, bar: -1, team: -1);
        s.Clock("A");
        Assert.Equal([0f, 0f, 0.3f], Highlights(s));
        AssertTurnLook(s, bar: 2, team: 0);

        // Bars laid out again (a table sent anew) start with no turn shown.
        s.Table.setTeamBars(3, 1);
        // Player A's bar was lit just before the bars were laid out again, so three zeros here
        // show that the old highlight was cleared.
        Assert.Equal([0f, 0f, 0f], Highlights(s));
        AssertTurnLook(s, bar: -1, team: -1);
    }

    /// <summary>
    /// Reads the alpha of the three bars in screen order, not team order. Rounding to two places
    /// lets 0.3 be compared exactly even after float arithmetic.
    /// </summary>
    static float[] Highlights(OnlineScreen s) =>
        Enumerable.Range(0, 3).Select(i => MathF.Round(s.Host.Get<Image>(C + "/TeamBar" + i + "/Selection").color.a, 2)).ToArray();

    /// <summary>Every bar's highlight stays green; only the playing bar wears a ring in its team's colour.</summary>
    static void AssertTurnLook(OnlineScreen s, int bar, int team)
    {
        // Passing -1 as the bar matches no index, so the loop then demands that no ring is active,
        // and the colour check after it is skipped.
        for (int i = 0; i < 3; i++)
        {
            var c = s.Host.Get<Image>(C + "/TeamBar" + i + "/Selection").color;
            Assert.Equal((0f, 1f, 0f), (c.r, c.g, c.b));
            Assert.Equal(i == bar, s.Host.IsActive(C + "/TeamBar" + i + "/TurnRing"));
        }
        if (bar >= 0)
        {
            var ring = s.Host.Get<Image>(C + "/TeamBar" + bar + "/TurnRing").color;
            var want = Velkarn.Art.TeamLook.Colour(team);
            Assert.Equal((want.r, want.g, want.b), (ring.r, ring.g, ring.b));
        }
    }

    /// <summary>
    /// The first press sends the play and closes the turn at once, so the second gets the waiting
    /// toast instead of a second message. Cell and hand stay untouched until the relay, so a
    /// refused play would leave nothing to undo.
    /// </summary>
    [Fact]
    public void A_double_press_sends_one_play_and_the_board_waits_for_the_relay()
    {
        using var s = Dealt("2S", "3S");
        s.Clock(Me);
        s.Table.OnCardSelect("2S");
        var cell = CellOf("2S");
        s.Cell(cell).OnItemBtnClick((int)cell.X, (int)cell.Y);
        s.Cell(cell).OnItemBtnClick((int)cell.X, (int)cell.Y);
        var sent = s.Sent("place_chip" + RoomCode);
        Assert.Single(sent);
        var play = RecordJson.FromJson<MadePlay>(sent[0]);
        Assert.Equal(("2S", cell, Me), (play.Cardname, play.CardsPlayedPos, play.playerId));
        Assert.Contains("Please wait for your turn.", s.Toasts());
        Assert.Equal(CellState.Empty, s.Cell(cell).item.state);
        Assert.Equal(["2S", "3S"], Seat(0).playerCards);

        // The relay carries the drawn card too. The played card leaves the hand and the new one
        // goes to the end: 2S, 3S becomes 3S, 9H.
        s.Deliver(MessageTypes.place_chip, new MadePlay { Cardname = "2S", CardsPlayedPos = cell, playerId = Me, CardFromDeck = "9H" });
        Assert.Equal(CellState.Team1, s.Cell(cell).item.state);
        Assert.Equal(["3S", "9H"], Seat(0).playerCards);
        // The card nodes are compared as well as the hand list, since the two are separate and a
        // relay has to update both.
        Assert.Equal(["3S", "9H"], s.Table.LocalPlayerCards.Take(2).Select(n => n.GetComponent<Image>()!.sprite));
    }

    /// <summary>
    /// Each row holds the selected card, the state of cell (1, 1) and the expected outcome; the
    /// local player is Team1. JJ places on an empty cell and removes an opponent's chip, JC places,
    /// and JH removes. A chip in a finished sequence cannot be removed: JH and JD are told the
    /// position is invalid there, while JJ gets no answer at all.
    /// </summary>
    public static TheoryData<string, CellState, string> Presses => new()
    {
        { "JJ", CellState.Team1, "nothing" },
        { "JJ", CellState.Team2Win, "nothing" },
        { "JJ", CellState.Empty, "place" },
        { "JJ", CellState.Team2, "remove" },
        { "JC", CellState.Empty, "place" },
        { "JS", CellState.Team2, "invalid" },
        { "JH", CellState.Team2, "remove" },
        { "JD", CellState.Empty, "invalid" },
        { "JH", CellState.Team1, "invalid" },
        { "JD", CellState.Team2Win, "invalid" },
        { "3H", CellState.Empty, "place" },
        { "4H", CellState.Empty, "invalid" },
        { "3H", CellState.Team2, "invalid" },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_press_on_a_cell_is_decided_by_the_selected_card_and_the_cell(string card, CellState state, string expected)
    {
        using var s = Dealt(card);
        // The board comes before the clock because a board update makes the next clock open a
        // turn; the press then happens with the turn open and the state in place.
        s.Deliver(MessageTypes.board_update, new BoardUpdate { game_board = Board((11, state)) });
        s.Clock(Me);
        s.Table.OnCardSelect(card);
        s.Cell(new Vector2(1, 1)).OnItemBtnClick(1, 1);   // the cell shows "3H"
        // Sent messages are looked at first and the toast after them, so "nothing" means that no
        // play, no removal and no invalid-position toast was found.
        var outcome = s.Sent("place_chip" + RoomCode).Count > 0 ? "place"
            : s.Sent("remove_chip" + RoomCode).Count > 0 ? "remove"
            : s.Toasts().Contains("Selected Position is not valid") ? "invalid" : "nothing";
        Assert.Equal(expected, outcome);
        // A press that sent nothing leaves the turn open for another try; one that sent a message
        // closes it. Either way the cell keeps its state, because no relay is delivered here.
        Assert.Equal(expected is "nothing" or "invalid", s.Table.CanPlaceChip);
        Assert.Equal(state, s.Cell(new Vector2(1, 1)).item.state);
    }

    /// <summary>
    /// The opponent's hand is an empty list here, so a relay names a card that cannot be found in
    /// it. The chip still has to appear and no entry may be taken from the local hand instead.
    /// </summary>
    [Fact]
    public void A_play_relayed_for_a_hidden_hand_places_the_chip_and_leaves_the_local_hand_alone()
    {
        using var s = Dealt("2S", "3S");
        s.Clock("P200");
        var cell = CellOf("7D");
        s.Deliver(MessageTypes.place_chip, new MadePlay { Cardname = "7D", CardsPlayedPos = cell, playerId = "P200" });
        Assert.Equal(CellState.Team2, s.Cell(cell).item.state);
        Assert.Empty(Seat(1).playerCards);
        Assert.Equal(["2S", "3S"], Seat(0).playerCards);

        s.Deliver(MessageTypes.remove_chip, new ChipRemove { Cardname = "JH", ChipPos = cell, playerId = "P200" });
        Assert.Equal(CellState.Empty, s.Cell(cell).item.state);

        // An empty ReplacedCard from the opponent stays silent; the same answer for the local
        // player raises the empty-deck toast.
        s.Deliver(MessageTypes.card_replace, new DeadCardReplace { CardToReplace = "9C", ReplacedCard = "", ConnectionId = "P200" });
        Assert.Empty(s.Toasts());
        // A pass travels as a place_chip message with "PASS" as the card and no position set.
        s.Deliver(MessageTypes.place_chip, new MadePlay { Cardname = "PASS", playerId = "P200" });
        Assert.Contains("NameP200 Has Passed.", s.Toasts());
        Assert.Equal(["2S", "3S"], Seat(0).playerCards);
    }

    /// <summary>
    /// A card is dead once both board cells that show it are covered. The first chip on 7D leaves
    /// the other cell free, the second makes the card dead, and a removal brings it back.
    /// </summary>
    [Fact]
    public void An_opponents_chips_mark_a_local_card_dead_and_a_removal_revives_it()
    {
        using var s = Dealt("7D", "2S");
        s.Clock("P200");
        var cells = Enumerable.Range(0, 100).Where(i => SequenceCards.StandardBoard[i] == "7D").Select(i => new Vector2(i / 10, i % 10)).ToList();
        Assert.Equal(2, cells.Count);
        // The first child of a card's node is its dead mark. The node is looked up again on each
        // call, so the answer is current after a relay.
        bool Dead() => s.Table.LocalPlayerCards[0].GetChild(0).activeSelf;

        s.Deliver(MessageTypes.place_chip, new MadePlay { Cardname = "7D", CardsPlayedPos = cells[0], playerId = "P200" });
        Assert.False(Dead());
        s.Deliver(MessageTypes.place_chip, new MadePlay { Cardname = "JC", CardsPlayedPos = cells[1], playerId = "P200" });
        Assert.True(Dead());
        Assert.Equal("LocalPlayer :: Player Cards - 2 : Dead Cards - 1", HandLog(s));
        s.Deliver(MessageTypes.remove_chip, new ChipRemove { Cardname = "JH", ChipPos = cells[1], playerId = "P200" });
        Assert.False(Dead());
        Assert.Equal("LocalPlayer :: Player Cards - 2 : Dead Cards - 0", HandLog(s));
        Assert.Equal(["7D", "2S"], Seat(0).playerCards);
    }

    /// <summary>
    /// Returns the latest hand summary in the log, or null if none was written, so an older line
    /// cannot satisfy a later check.
    /// </summary>
    static string? HandLog(OnlineScreen s) =>
        s.Host.logs.Select(l => l.message).LastOrDefault(m => m.StartsWith("LocalPlayer :: "));

    [Fact]
    public void A_dead_card_is_sent_once_per_turn_and_swapped_only_when_the_server_answers()
    {
        using var s = Dealt("2S", "3S");
        s.Table.OndeadCardreplace("2S", 0);
        Assert.Contains("Please wait for your turn.", s.Toasts());
        s.Clock(Me);
        s.Table.OndeadCardreplace("2S", 0);
        s.Table.OndeadCardreplace("2S", 0);
        // Half a second is run before counting, so a duplicate sent a little later than the press
        // would be caught too.
        s.Host.Step(0.5f);
        Assert.Single(s.Sent("card_replace" + RoomCode));
        Assert.Contains("You can replace \"Dead Card\" only once per round", s.Dialogs());
        Assert.Equal(["2S", "3S"], Seat(0).playerCards);

        s.Deliver(MessageTypes.card_replace, new DeadCardReplace { CardToReplace = "2S", ReplacedCard = "KD", ConnectionId = Me });
        Assert.Equal(["3S", "KD"], Seat(0).playerCards);
        // Swapping a dead card does not use up the turn: the player may still place a chip
        // afterwards.
        Assert.True(s.Table.CanPlaceChip);
        // An empty ReplacedCard means no card was drawn; the hand keeps 3S, where a plain swap
        // would have lost a card.
        s.Deliver(MessageTypes.card_replace, new DeadCardReplace { CardToReplace = "3S", ReplacedCard = "", ConnectionId = Me });
        Assert.Contains("Card Deck is Empty cannot  replace card.", s.Toasts());
        Assert.Equal(["3S", "KD"], Seat(0).playerCards);
    }

    /// <summary>
    /// Three presses give one message: the first comes before any clock, and the third comes after
    /// the pass has already closed the turn.
    /// </summary>
    [Fact]
    public void A_pass_is_sent_only_on_the_local_turn()
    {
        using var s = Dealt("2S");
        s.Table.OnPassBtnClick();
        s.Clock(Me);
        s.Table.OnPassBtnClick();
        s.Table.OnPassBtnClick();
        var sent = Assert.Single(s.Sent("place_chip" + RoomCode));
        Assert.Equal("PASS", RecordJson.FromJson<MadePlay>(sent).Cardname);
    }
}
