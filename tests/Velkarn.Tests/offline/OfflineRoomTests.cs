/*
 * Exercises the local host that runs an offline match: seating and dealing, the turn clock, the
 * bots' turns and the handling of each kind of play. A test builds an OfflineMatch, often with
 * one-second turns so that the local player's idle turn soon runs out, then forces hands and chips
 * into place and steps the host until a given seat has the turn. State is read from three places
 * that must agree: the room with its engine, the seat views in OfflineManager.Players and the
 * visible board. Changes to a hand or a board are therefore checked in more than one of them.
 */
using QuillonFamilyGames;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Platform;
using Velkarn.Tests.Net;

namespace Velkarn.Tests.Offline;

public class OfflineRoomTests
{
    /// <summary>
    /// Taken from the rules, so a format added there is tested here without further work.
    /// </summary>
    public static TheoryData<GameType> AllFormats() => new(TeamRules.AllFormats);

    [Theory]
    [MemberData(nameof(AllFormats))]
    public void Seats_the_local_player_first_and_fills_the_rest_with_dealt_bots(GameType format)
    {
        using var match = new OfflineMatch(format);
        int seats = TeamRules.SeatCount(format);
        int hand = TeamRules.CardsToDistributeToEachPlayer(format);
        var room = match.Room;

        Assert.Equal(seats, room.PlayersInRoom.Length);
        // Two packs of 52 make 104 cards, and every dealt card leaves the deck. Two players with
        // seven cards each leave 104 - 14 = 90.
        Assert.Equal(104 - seats * hand, room.TwoCardDeck.Count);
        for (int seat = 0; seat < seats; seat++)
        {
            var view = OfflineManager.Players[seat]!;
            Assert.Equal(TeamRules.setPlayerTeam(format, seat), view.PlayerTeam);
            Assert.Equal(hand, view.playerCards.Count);
            // Seat 0 belongs to the local player, who has the profile's identity and no bot name,
            // so the bot checks below do not apply.
            if (seat == 0)
            {
                Assert.Equal(OfflineMatch.LocalId, view.PlayerToken);
                Assert.False(room.PlayersInRoom[0].isBot);
                continue;
            }
            Assert.Equal("bot" + seat, view.PlayerToken);
            // The naming changes after the fourth bot: seat 4 is Bot4, seat 5 is Bot1005.
            Assert.Equal(seat <= 4 ? "Bot" + seat : "Bot100" + seat, view.PlayerName);
            Assert.True(room.PlayersInRoom[seat].isBot);
        }
        // The view array has eight entries in every format; seats beyond the format keep a view
        // with an empty token, not a null.
        for (int seat = seats; seat < 8; seat++)
            Assert.Equal("", OfflineManager.Players[seat]!.PlayerToken);

        int teams = TeamRules.SetteamSelectionArray(format).Length;
        Assert.Equal(teams, match.Manager.teamCount);
        // Team bars and result bars both exist four times and are switched on by team count, not
        // by seat count.
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(i < teams, match.Table.teamBars[i].activeSelf);
            Assert.Equal(i < teams, match.Manager.resultbar[i].activeSelf);
        }
        Assert.Equal("Your Turn", match.Manager.Turntext!.text);
    }

    [Fact]
    public void An_idle_turn_counts_down_to_one_and_the_next_seat_starts_half_a_second_after_the_last_tick()
    {
        using var match = new OfflineMatch(GameType.Two_player, turnTime: 3);
        // One entry for each visible change, so the gaps between entries are the gaps between
        // clock records.
        var seen = new List<(double at, string clock, string turn)>();
        string last = "";
        // Record each clock record as the texts show it, with the game time it arrived.
        void Watch()
        {
            // The three values are joined so that a change in any one of them counts as a new
            // record.
            string now = match.Manager.ClockText!.text + "|" + match.Manager.Turntext!.text + "|" + match.Manager.CurrentTurn;
            if (now != last)
            {
                last = now;
                seen.Add((Time.timeAsDouble, match.Manager.ClockText.text, match.Manager.Turntext.text));
            }
        }
        // The first record is already on screen when the match has been built, so it is noted
        // before any frame runs.
        Watch();
        // Seven seconds at 60 frames a second. The sequence under test takes about five: 3.5 for
        // the idle turn and 1.5 for the bot's.
        for (int i = 0; i < 60 * 7; i++)
        {
            match.Host.StepFrames(1);
            Watch();
        }

        Assert.Equal(["=3", "=2", "=1"], seen.Take(3).Select(s => s.clock));
        Assert.All(seen.Take(3), s => Assert.Equal("Your Turn", s.turn));
        // The fourth change is already the bot's, which also shows that the clock never displays a
        // zero between the two turns.
        var botTurn = seen[3];
        Assert.Equal(("=3", "Bot1's Turn"), (botTurn.clock, botTurn.turn));

        double firstTick = seen[0].at;
        // The bounds leave room for a few frames, as a record can only be seen on a frame
        // boundary.
        Assert.InRange(seen[1].at - firstTick, 0.98, 1.04);
        Assert.InRange(seen[2].at - firstTick, 1.98, 2.04);
        // The last tick's second runs out at +3, then half a second passes before the bot's first tick.
        Assert.InRange(botTurn.at - firstTick, 3.48, 3.56);

        // The bot moves one second into its turn and hands the turn back half a second later.
        var back = seen.First(s => s.at > botTurn.at && s.turn == "Your Turn");
        // One second of waiting plus the half-second gap gives 1.5. A bot's turn ends with its
        // move and does not run down the three seconds.
        Assert.InRange(back.at - botTurn.at, 1.48, 1.56);
        Assert.Equal("=3", back.clock);
    }

    [Fact]
    public void A_bot_moves_one_second_into_its_turn()
    {
        using var match = new OfflineMatch(GameType.Two_player, turnTime: 1);
        // Stops as the bot's turn begins, so the steps below measure time within that turn.
        match.Host.StepUntil(() => match.Manager.CurrentTurn == "bot1", 5);
        int chipsAtStart = Chips(match);
        match.Host.Step(0.9f);
        Assert.Equal(chipsAtStart, Chips(match));
        // Brings the total to 1.1 seconds, just past the moment of the move; at 0.9 the board was
        // still unchanged.
        match.Host.Step(0.2f);
        Assert.Equal(chipsAtStart + 1, Chips(match));
    }

    [Fact]
    public void After_the_game_is_over_no_clock_record_arrives()
    {
        using var match = new OfflineMatch(GameType.Two_player, turnTime: 2);
        // Ends the game in the middle of the local player's turn, when the clock would otherwise
        // go on.
        match.Room.SetGameOver();
        string clock = match.Manager.ClockText!.text;
        string turn = match.Manager.CurrentTurn;
        // With two-second turns the next seat would start after 2.5 seconds, so six are enough to
        // reveal a clock that still runs.
        match.Host.Step(6);
        Assert.Equal(clock, match.Manager.ClockText.text);
        Assert.Equal(turn, match.Manager.CurrentTurn);
    }

    [Fact]
    public void A_bot_that_must_pass_while_it_also_names_a_dead_card_only_passes()
    {
        using var match = new OfflineMatch(GameType.Two_player, turnTime: 1);
        var bot = OfflineManager.Players[1]!;
        // Both of the bot's cards have both cells taken and it holds no jack: no move exists, yet the deck
        // still has cards, so the chooser passes and also reports a dead card.
        match.SetSeatHand(1, "2C", "3C");
        match.Put(CellState.Team1, match.CellsOf("2C"));
        match.Put(CellState.Team1, match.CellsOf("3C"));
        // Noted before the local player's idle turn, so the check at the end also shows that
        // running out of time draws no card.
        int deck = match.Room.TwoCardDeck.Count;

        match.Host.StepUntil(() => match.Toasts().Contains("Bot1 Has Passed."), 5);

        // Had the reported dead card been exchanged as well, one of these two cards would be gone
        // and the deck one shorter.
        Assert.Equal(["2C", "3C"], bot.playerCards);
        Assert.Equal(deck, match.Room.TwoCardDeck.Count);
    }

    /// <summary>
    /// A bot holding a dead card and a jack first exchanges the dead card, then plays the jack: a one-eyed
    /// jack takes the only opponent chip off, a two-eyed jack puts a chip of its own on the board.
    /// </summary>
    [Theory]
    [InlineData("JH", CellState.Team1, -1)]
    [InlineData("JD", CellState.Team1, -1)]
    [InlineData("JC", CellState.Team2, +1)]
    public void A_bot_exchanges_its_dead_card_before_it_plays(string jack, CellState counted, int change)
    {
        using var match = new OfflineMatch(GameType.Two_player, turnTime: 1);
        var bot = OfflineManager.Players[1]!;
        match.SetSeatHand(1, "2C", jack);
        // Takes both cells of 2C, which makes that card dead.
        match.Put(CellState.Team2, match.CellsOf("2C"));
        // The one Team1 chip on the board, so a one-eyed jack has a single possible target and the
        // result is certain.
        match.Put(CellState.Team1, (5, 5));
        int before = match.Table.GameBoard.Cast<BoartItemscriptOffline>().Count(c => c.item.state == counted);
        var deck = match.Room.TwoCardDeck;
        // Index 0 is the top of the deck. The exchange draws first and the play second, so these
        // are the two cards the bot must end up with.
        var (first, second) = (deck[0], deck[1]);
        int deckBefore = deck.Count;

        // The local player has the turn at the start, so waiting for that token alone would return
        // at once; the bot's turn has to be seen first.
        match.Host.StepUntil(() => match.Manager.CurrentTurn == "bot1", 5);
        match.Host.StepUntil(() => match.Manager.CurrentTurn == OfflineMatch.LocalId, 5);

        // Traced through: 2C and the jack, then the jack and the first card after the exchange,
        // then the first and second cards after the play. The reverse order of moves would leave
        // them the other way round.
        Assert.Equal([first, second], bot.playerCards);
        Assert.Equal(deckBefore - 2, deck.Count);
        // For JH and JD the Team1 chips go from 1 to 0; for JC the Team2 chips go from 2 to 3.
        Assert.Equal(before + change, match.Table.GameBoard.Cast<BoartItemscriptOffline>().Count(c => c.item.state == counted));
        if (jack != "JC")
            Assert.Equal(CellState.Empty, match.Cell(5, 5).item.state);
    }

    /// <summary>
    /// The lobby's seat count and the format disagree: the host seats the format's own count, so no seat is
    /// left without a team and the turns come round to the local player again.
    /// </summary>
    [Theory]
    [InlineData(GameType.Two_player, 3)]
    [InlineData(GameType.Three_player, 5)]
    [InlineData(GameType.Four_player, 2)]
    public void A_seat_count_that_does_not_fit_the_format_is_reconciled_to_the_format(GameType format, int asked)
    {
        using var match = new OfflineMatch(format, turnTime: 1, seats: asked);

        // Asking for three seats in a two-player match gives two, and asking for two in a
        // four-player match gives four.
        Assert.Equal(TeamRules.SeatCount(format), match.Room.PlayersInRoom.Length);
        Assert.All(match.Room.PlayersInRoom, p => Assert.Equal(TeamRules.setPlayerTeam(format, p.PlayerIndex), p.PlayerTeam));
        // The turn has to pass through every other seat to come back, so a seat that could not
        // finish its turn would stop it here.
        match.NextOwnTurn();
        Assert.Equal("Your Turn", match.Manager.Turntext!.text);
    }

    [Fact]
    public void An_undefined_format_is_refused_and_seats_nobody()
    {
        // No turn ever starts in this match, so the set-up must not wait for one.
        using var match = new OfflineMatch(GameType.NotDefined, turnTime: 1, seats: 2, waitForTurn: false);
        // Three seconds are several one-second turns, enough for a late start to show up.
        match.Host.Step(3);

        Assert.Empty(match.Room.PlayersInRoom);
        Assert.Equal("", match.Manager.CurrentTurn);
        Assert.False(match.Table.CanPlaceChip);
    }

    [Fact]
    public void A_bot_seat_without_a_team_passes_and_the_turns_go_on()
    {
        using var match = new OfflineMatch(GameType.Two_player, turnTime: 1);
        // The team is stored both in the room's seat and in the view, so both are cleared to leave
        // the bot without one.
        match.Room.PlayersInRoom[1].PlayerTeam = CellState.Empty;
        OfflineManager.Players[1]!.PlayerTeam = CellState.Empty;
        // Copied into a new list; comparing the live hand with itself would pass whatever
        // happened.
        var hand = OfflineManager.Players[1]!.playerCards.ToList();
        int deck = match.Room.TwoCardDeck.Count;

        match.Host.StepUntil(() => match.Toasts().Contains("Bot1 Has Passed."), 5);
        // By now the bot has the turn, so permission to place a chip means that the turn has come
        // back to the local player.
        match.Host.StepUntil(() => match.Table.CanPlaceChip, 5);

        Assert.Equal(hand, OfflineManager.Players[1]!.playerCards);
        Assert.Equal(deck, match.Room.TwoCardDeck.Count);
        Assert.Equal(0, Chips(match));
    }

    [Fact]
    public void A_bot_turn_writes_the_chooser_lines_to_the_debug_log()
    {
        using var match = new OfflineMatch(GameType.Two_player, turnTime: 1);
        // Opened after the match is built, which keeps set-up messages out of the captured lines.
        using var log = new LogCapture();
        match.Host.StepUntil(() => match.Manager.CurrentTurn == "bot1", 5);
        // Once the bot's chip is on the board the chooser has finished, so its lines are complete.
        match.Host.StepUntil(() => Chips(match) == 1, 2);

        var lines = log.Lines;
        // Seat 1 plays for Team2 in this format, so this line is known in full. The probability
        // lines depend on the deal and are matched by their beginning only.
        Assert.Contains("BOT// Enum Details:: Team: Team2 TeamWin: Team2Win", lines);
        Assert.Contains(lines, l => l.StartsWith("BOT// Probability: ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("BOT// Final Probability for ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Selects the host method and record type used in the test below.
    /// </summary>
    public enum Play { Place, Remove, Replace }

    /// <summary>
    /// A play of the player whose turn it is, through the host: the record's type, the card drawn for it,
    /// what the hand holds afterwards and whether the turn counts as played.
    /// </summary>
    [Theory]
    [InlineData(Play.Place, "5H", false, "place_chip", true, true)]
    [InlineData(Play.Place, "JC", false, "place_chip", true, true)]
    [InlineData(Play.Place, "JJ", false, "place_chip", false, true)]
    [InlineData(Play.Place, "PASS", false, "place_chip", false, true)]
    [InlineData(Play.Remove, "JH", false, "remove_chip", true, true)]
    [InlineData(Play.Remove, "JJ", false, "remove_chip", false, true)]
    [InlineData(Play.Replace, "5H", false, "card_replace", true, false)]
    [InlineData(Play.Place, "5H", true, "place_chip", false, true)]
    [InlineData(Play.Remove, "JD", true, "remove_chip", false, true)]
    [InlineData(Play.Replace, "5H", true, "card_replace", false, false)]
    public void The_host_types_each_play_and_draws_its_card_from_the_top_of_the_deck(Play kind, string card, bool emptyDeck,
        string type, bool draws, bool endsTurn)
    {
        using var match = new OfflineMatch(GameType.Two_player);
        var room = match.Room;
        var player = match.Local;
        // The second card takes no part in the play; it shows that nothing but the played card
        // leaves the hand.
        match.SetSeatHand(0, card, "2C");
        // All cases use the first 5H cell: it fits the 5H itself, and jacks and the wild card may
        // go there while it is empty.
        var target = match.CellsOf("5H")[0];
        var pos = new System.Numerics.Vector2(target.row, target.col);
        // A removal needs an opponent's chip on the target cell.
        if (kind == Play.Remove)
            match.Put(CellState.Team2, target);
        // An exchange is accepted only for a dead card, so both 5H cells are taken first.
        if (kind == Play.Replace)
            match.Put(CellState.Team2, match.CellsOf("5H"));
        if (emptyDeck)
            room.TwoCardDeck.Clear();
        // Read before the play, because drawing removes this card from the deck.
        string top = emptyDeck ? "" : room.TwoCardDeck[0];
        int deck = room.TwoCardDeck.Count;
        const string id = OfflineMatch.LocalId;

        string drawn;
        ServerBase record;
        switch (kind)
        {
            case Play.Place:
                // A pass names no cell, so its position stays at the default.
                var place = new MadePlay { Cardname = card, CardsPlayedPos = card == "PASS" ? default : pos, playerId = id };
                // The host writes the type and the drawn card into the very record it is given, so
                // both are read from that object after the call.
                room.OnChipPlace(place);
                (record, drawn) = (place, place.CardFromDeck);
                break;
            case Play.Remove:
                var remove = new ChipRemove { Cardname = card, ChipPos = pos, playerId = id };
                room.OnChipRemove(remove);
                (record, drawn) = (remove, remove.CardFromDeck);
                break;
            default:
                var replace = new DeadCardReplace { CardToReplace = card, ConnectionId = id };
                room.OnCardReplace(replace);
                (record, drawn) = (replace, replace.ReplacedCard);
                break;
        }

        Assert.Equal(type, record.type);
        // An empty string stands for no card drawn, whether the deck was empty or the play earns
        // none.
        Assert.Equal(draws ? top : "", drawn);
        Assert.Equal(draws ? deck - 1 : deck, room.TwoCardDeck.Count);
        // An exchange leaves the turn open, so the player still has a play to make.
        Assert.Equal(endsTurn, room.PlayerMadeplay);

        // The played card leaves the hand unless it is the wild card or a pass; a dead card only goes when
        // a card came in its place.
        bool leaves = kind == Play.Replace ? draws : card is not ("JJ" or "PASS");
        // Builds the expected hand the way the host does, removing the played card and adding the
        // drawn one at the end: 5H, 2C becomes 2C and the old top card. With an empty deck a
        // refused exchange leaves both cards in place.
        var hand = new List<string> { card, "2C" };
        if (leaves)
            hand.Remove(card);
        if (draws)
            hand.Add(top);
        Assert.Equal(hand, player.playerCards);
        // The referee keeps its own copy of the hand, which must match the view card for card and
        // in the same order.
        Assert.Equal(hand, room.Engine!.Seats[0].playerCards);

        // A placed chip is Team1's; an exchange leaves the Team2 chip where it was; a removal
        // empties the cell and a pass leaves it empty.
        Assert.Equal(kind == Play.Place && card != "PASS" ? CellState.Team1 : kind == Play.Replace ? CellState.Team2 : CellState.Empty,
            match.Cell(target.row, target.col).item.state);
        // Every other seat ignores the record.
        Assert.Equal(7, OfflineManager.Players[1]!.playerCards.Count);
    }

    /// <summary>
    /// Counts chips of all teams, including those in a finished sequence. The range test depends on
    /// the order of the CellState values from Team1 to Team4Win, so a state inserted between them
    /// would be counted as a chip.
    /// </summary>
    static int Chips(OfflineMatch match)
    {
        int n = 0;
        foreach (var cell in match.Table.GameBoard)
            if (cell.item.state is >= CellState.Team1 and <= CellState.Team4Win)
                n++;
        return n;
    }
}
