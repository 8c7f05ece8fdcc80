/*
 * Pins down the cards and boards that the rest of the rules build on: dealing and drawing from
 * MatchDeck, the fixed lists in SequenceCards, and the standard and shuffled layouts of
 * BoardLayout. Expected orders are rebuilt by running the same shuffle with an equally seeded
 * Random, so the number of shuffles and the starting order of the cards are part of what is
 * tested. Other tests compare sorted cards or counts, where order does not matter.
 */
using CsCheck;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;

namespace Velkarn.Rules.Tests.Cards;

public class DeckAndLayoutTests
{
    /// <summary>
    /// The last number is 104 cards less those dealt: two players with 7 cards leave 90, and six
    /// players with 5 leave 74.
    /// </summary>
    public static TheoryData<GameType, int, int> Formats => new()
    {
        { GameType.Two_player, 2, 90 },
        { GameType.Three_player, 3, 86 },
        { GameType.Four_player, 4, 80 },
        { GameType.TwoVsTwo, 4, 80 },
        { GameType.TwoVsTwoVsTwo, 6, 74 },
        { GameType.Two_Vs_Two_Vs_Two_Vs_Two, 8, 72 },
        { GameType.ThreeVsThree, 6, 74 },
        { GameType.FourVsFour, 8, 72 },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Dealing_gives_each_seat_the_next_cards_from_the_top(GameType format, int seats, int deckLeft)
    {
        // The stale card must be gone after dealing; if hands were added to and not replaced, both
        // the hand size and the card comparison would fail.
        var players = Enumerable.Range(0, seats).Select(_ => new PlayerData { playerCards = ["stale"] }).ToArray();
        var shuffled = new MatchDeck(new Random(7));

        shuffled.GenerateAndShuffleDeck(players, format);

        var n = TeamRules.CardsToDistributeToEachPlayer(format);
        Assert.Equal(deckLeft, shuffled.Count);
        var dealtInOrder = players.SelectMany(p => p.playerCards).Concat(shuffled.TwoCardDeck).ToList();
        Assert.All(players, p => Assert.Equal(n, p.playerCards.Count));
        // Hands and remaining deck together must be exactly the double deck, so a lost or repeated
        // card fails here.
        Assert.Equal(Sorted(SequenceCards.CardDeck.Concat(SequenceCards.CardDeck)), Sorted(dealtInOrder));
    }

    // A deck shuffled three times with one seeded generator, dealt top first, must equal the shuffled order.
    [Fact]
    public void Deal_order_is_the_shuffled_order()
    {
        var players = new[] { new PlayerData(), new PlayerData() };
        var deck = new MatchDeck(new Random(11));
        deck.GenerateAndShuffleDeck(players, GameType.Two_player);

        // Shuffling works in place and depends on the starting order, so the rebuilt list must
        // begin as two whole decks one after the other and use a single generator for all three
        // passes.
        var expected = SequenceCards.CardDeck.Concat(SequenceCards.CardDeck).ToList();
        var rng = new Random(11);
        for (var i = 0; i < 3; i++) CSharpExtensions.Shuffle(expected, rng);

        // A player receives a whole hand in one block, the first seven cards and then the next
        // seven, and not one card per turn.
        Assert.Equal(expected.Take(7), players[0].playerCards);
        Assert.Equal(expected.Skip(7).Take(7), players[1].playerCards);
        Assert.Equal(expected.Skip(14), deck.TwoCardDeck);
    }

    // Named cards go on top in order, the second copy of a card included; the rest keeps its shuffled order.
    [Fact]
    public void Cards_put_on_top_are_dealt_first_and_the_deck_keeps_every_card()
    {
        var players = new[] { new PlayerData(), new PlayerData() };
        var deck = new MatchDeck(new Random(11));
        // Nine cards against hands of seven, so the named cards run over into the second hand,
        // which is then filled up with five from the shuffled rest.
        string[] top = ["JC", "3H", "2S", "3H", "JD", "4C", "5C", "6C", "7C"];
        deck.GenerateAndShuffleDeck(players, GameType.Two_player, top);

        var shuffled = SequenceCards.CardDeck.Concat(SequenceCards.CardDeck).ToList();
        var rng = new Random(11);
        for (var i = 0; i < 3; i++) CSharpExtensions.Shuffle(shuffled, rng);
        // Remove takes out the first match, so the copy nearest the top leaves the deck and a
        // second copy keeps its place. This fixes the expected order of the rest.
        foreach (var card in top) shuffled.Remove(card);

        Assert.Equal(top.Take(7), players[0].playerCards);
        Assert.Equal(top.Skip(7).Concat(shuffled.Take(5)), players[1].playerCards);
        Assert.Equal(shuffled.Skip(5), deck.TwoCardDeck);
    }

    /// <summary>
    /// The double deck holds two of each card, so the third QS cannot be found.
    /// </summary>
    [Fact]
    public void A_card_put_on_top_more_often_than_the_deck_holds_it_is_refused() =>
        Assert.Throws<ArgumentException>(() =>
            new MatchDeck(new Random(1)).GenerateAndShuffleDeck([new PlayerData()], GameType.Two_player, ["QS", "QS", "QS"]));

    [Fact]
    public void Drawing_takes_the_top_card_and_an_empty_deck_gives_empty_text()
    {
        var deck = new MatchDeck(new Random(1));
        // A new deck is empty until it is generated, so it can be filled by hand. The start of the
        // list is the top.
        deck.TwoCardDeck.AddRange(["AS", "2C"]);

        Assert.Equal("AS", deck.getCardfromDeck());
        Assert.Equal("2C", deck.getCardfromDeck());
        Assert.Equal("", deck.getCardfromDeck());
        Assert.Equal(0, deck.Count);
    }

    [Fact]
    public void The_single_deck_holds_52_distinct_cards_with_four_jacks()
    {
        Assert.Equal(52, SequenceCards.CardDeck.Distinct().Count());
        Assert.Equal(["JC", "JH", "JD", "JS"], SequenceCards.CardDeck.Where(SequenceCards.IsJack));
        Assert.All(SequenceCards.doubleEyedJack, j => Assert.True(SequenceCards.IsTwoEyedJack(j)));
        Assert.All(SequenceCards.singleEyedJack, j => Assert.True(SequenceCards.IsOneEyedJack(j)));
        Assert.Equal(["JC", "JS"], SequenceCards.doubleEyedJack);
        Assert.Equal(["JD", "JH"], SequenceCards.singleEyedJack);
        Assert.False(SequenceCards.IsTwoEyedJack("JD") || SequenceCards.IsOneEyedJack("JC") || SequenceCards.IsOneEyedJack("JJ"));

        // The starting order of the shuffle; the jacks, kings and queens do not keep the C D H S suit order.
        Assert.Equal(
            "2C 2D 2H 2S 3C 3D 3H 3S 4C 4D 4H 4S 5C 5D 5H 5S 6C 6D 6H 6S 7C 7D 7H 7S 8C 8D 8H 8S 9C 9D 9H 9S " +
            "AC AD AH AS JC JH JD JS KC KD KS KH QC QD QS QH TC TD TH TS",
            string.Join(" ", SequenceCards.CardDeck));
    }

    // The printed board, row by row; "CC" marks a corner.
    private static readonly string[] PrintedBoard =
    [
        "CC 6D 7D 8D 9D TD QD KD AD CC",
        "5D 3H 2H 2S 3S 4S 5S 6S 7S AC",
        "4D 4H KD AD AC KC QC TC 8S KC",
        "3D 5H QD QH TH 9H 8H 9C 9S QC",
        "2D 6H TD KH 3H 2H 7H 8C TS TC",
        "AS 7H 9D AH 4H 5H 6H 7C QS 9C",
        "KS 8H 8D 2C 3C 4C 5C 6C KS 8C",
        "QS 9H 7D 6D 5D 4D 3D 2D AS 7C",
        "TS TH QH KH AH 2C 3C 4C 5C 6C",
        "CC 9S 8S 7S 6S 5S 4S 3S 2S CC",
    ];

    [Fact]
    public void The_standard_layout_is_the_printed_board_row_by_row()
    {
        // The printed rows mark corners as CC, while the layout names them CORNER, so the names
        // are translated before comparing.
        var printed = PrintedBoard.SelectMany(r => r.Split(' ')).Select(c => c == "CC" ? "CORNER" : c).ToList();
        var grid = BoardLayout.CreateGrid(BoardLayout.Standard());

        // Position i maps to row i / 10 and column i % 10, so 47 is cell (4,7).
        for (var i = 0; i < 100; i++)
            Assert.True(printed[i] == grid[i / 10, i % 10].CardName, $"cell {i / 10},{i % 10}: {grid[i / 10, i % 10].CardName}, printed {printed[i]}");
        Assert.Equal(printed.Where(c => c != "CORNER"), SequenceCards.StandardBoardCards);
    }

    public static TheoryData<string, List<string>> Layouts => new()
    {
        { "standard", BoardLayout.Standard() },
        { "shuffled seed 1", BoardLayout.Shuffled(new Random(1)) },
        { "shuffled seed 2", BoardLayout.Shuffled(new Random(2)) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Layouts_have_corners_in_place_and_every_board_card_twice(string name, List<string> layout)
    {
        Assert.Equal(100, layout.Count);
        // In row-major order these are the four corner cells (0,0), (0,9), (9,0) and (9,9).
        Assert.Equal([0, 9, 90, 99], Enumerable.Range(0, 100).Where(i => layout[i] == "CORNER"));
        var counts = layout.Where(c => c != "CORNER").GroupBy(c => c).ToDictionary(g => g.Key, g => g.Count());
        // 52 cards without the four jacks leave 48 names; twice each makes 96, and the four
        // corners fill the 100 cells.
        Assert.True(counts.Count == 48, name);
        Assert.All(counts, kv => Assert.Equal(2, kv.Value));
        Assert.DoesNotContain(layout, SequenceCards.IsJack);
    }

    [Fact]
    public void Any_shuffled_layout_keeps_the_corners_and_every_board_card_twice()
    {
        // Runs the checks above on 200 generated seeds. The seed goes into the name, but only the
        // count assertion prints it.
        Gen.Int.Sample(seed => Layouts_have_corners_in_place_and_every_board_card_twice($"seed {seed}", BoardLayout.Shuffled(new Random(seed))), iter: 200);
    }

    [Fact]
    public void The_shuffled_layout_is_the_card_list_shuffled_twice_with_corners_put_back()
    {
        // Copies the list first, because Shuffle reorders in place and would otherwise disturb the
        // shared card list.
        var cards = SequenceCards.StandardBoardCards.ToList();
        var rng = new Random(5);
        CSharpExtensions.Shuffle(cards, rng);
        CSharpExtensions.Shuffle(cards, rng);

        var layout = BoardLayout.Shuffled(new Random(5));

        // With the corner positions left out, the remaining 96 cells must follow the
        // twice-shuffled order.
        Assert.Equal(cards, layout.Where((_, i) => i is not (0 or 9 or 90 or 99)));
        Assert.NotEqual(BoardLayout.Standard(), layout);
    }

    [Fact]
    public void Grid_cells_take_row_major_names_and_corner_state_from_position()
    {
        var names = BoardLayout.Standard();
        // Gives a corner position an ordinary card name, to show that the corner state follows
        // from the position and not from the name.
        names[0] = "AS";
        var grid = BoardLayout.CreateGrid(names);

        Assert.Equal(("AS", CellState.CORNER), (grid[0, 0].CardName, grid[0, 0].state));
        // ItemPos holds the row in X and the column in Y, so the chip positions of the bot read
        // the same way.
        Assert.Equal(("KH", CellState.Empty, 4f, 3f), (grid[4, 3].CardName, grid[4, 3].state, grid[4, 3].ItemPos.X, grid[4, 3].ItemPos.Y));
        Assert.Equal(CellState.CORNER, grid[9, 0].state);
        Assert.Throws<ArgumentException>(() => BoardLayout.CreateGrid(names.Take(99).ToList()));
    }

    /// <summary>
    /// Sorting lets two piles be compared regardless of order while still counting duplicates;
    /// ordinal comparison keeps the result independent of the culture.
    /// </summary>
    private static List<string> Sorted(IEnumerable<string> cards) => cards.Order(StringComparer.Ordinal).ToList();
}
