/*
 * Pins down the JSON that RecordJson reads and writes for the game's message records. A shared
 * table pairs records with their exact expected text, and two theories run it through the text,
 * overwrite, UTF-8 and parsed-document routes, so the routes are held to the same result. The
 * remaining tests cover reading rules one at a time: name matching, defaults, overwriting,
 * malformed input and nulls. Small private record types supply shapes the message records may not
 * have, such as inheritance, dictionaries and nullable items. Tests share no mutable state, so
 * they can run in any order.
 */
using System.Numerics;
using System.Text.Json;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Rules.Json;

namespace Velkarn.Rules.Tests.Json;

public class RecordJsonTests
{
    /// <summary>
    /// Serves twice: as the whole expected text of the BoardItem row, and as a string inside
    /// BoardUpdate's game_board. That row's expected text repeats it by hand with escaped quotes,
    /// so a change here must be made there too. State 6 is Team2Win.
    /// </summary>
    private const string BoardItemJson = """{"ItemPos":{"x":0,"y":1},"CardName":"6D","state":6}""";

    /// <summary>
    /// Leaves playerFbId, isBot, avatarId and botLevel unset, so the expected TableInfo text also
    /// shows what their defaults look like when written.
    /// </summary>
    private static PlayerData Ann() => new()
    {
        playerName = "Ann",
        playerServerId = "p1",
        PlayerIndex = 0,
        playerCards = ["2C", "JS"],
        PlayerTeam = CellState.Team2,
    };

    /// <summary>
    /// Expected texts list every written member, set or not, in the order the writer must keep:
    /// unset text is "", an unset list is [], and an unset PlayerIndex is -1 rather than 0. Enums
    /// appear as numbers, so Team2 is 2. The first value of each row serves as a label in failure
    /// messages.
    /// </summary>
    public static TheoryData<string, object, string> Records => new()
    {
        {
            "MadePlay", new MadePlay { type = "place_chip12", CardsPlayedPos = new Vector2(3, 4), Cardname = "5D", playerId = "p1", CardFromDeck = "AS" },
            """{"type":"place_chip12","ConnectionId":"","CardsPlayedPos":{"x":3,"y":4},"Cardname":"5D","playerId":"p1","CardFromDeck":"AS"}"""
        },
        {
            "ChipRemove", new ChipRemove { type = "remove_chip", ConnectionId = "c7", Cardname = "JD", ChipPos = new Vector2(9, 1), playerId = "p2" },
            """{"type":"remove_chip","ConnectionId":"c7","Cardname":"JD","ChipPos":{"x":9,"y":1},"playerId":"p2","CardFromDeck":""}"""
        },
        {
            "Clock", new Clock { type = "clock", PlayerId = "bot1", ClockTime = 12, Totaltime = 30, PlayerName = "Bot1", deckCount = 90 },
            """{"type":"clock","ConnectionId":"","PlayerId":"bot1","ClockTime":12,"Totaltime":30,"PlayerName":"Bot1","deckCount":90}"""
        },
        {
            "DeadCardReplace", new DeadCardReplace { type = "card_replace", ConnectionId = "p1", CardToReplace = "2S", CardIndex = 3 },
            """{"type":"card_replace","ConnectionId":"p1","CardToReplace":"2S","ReplacedCard":"","CardIndex":3}"""
        },
        {
            "PlayerLeft", new PlayerLeft { type = "player_left", playerId = "p9" },
            """{"type":"player_left","ConnectionId":"","playerId":"p9"}"""
        },
        {
            "TableInfo", new TableInfo { type = "table_info", roomId = "0", players = [Ann(), new PlayerData()], BoardData = ["CORNER", "6D"] },
            """{"type":"table_info","ConnectionId":"","players":[{"playerName":"Ann","playerServerId":"p1","playerFbId":"","PlayerIndex":0,"playerCards":["2C","JS"],"PlayerTeam":2,"isBot":false,"avatarId":0,"botLevel":0},{"playerName":"","playerServerId":"","playerFbId":"","PlayerIndex":-1,"playerCards":[],"PlayerTeam":0,"isBot":false,"avatarId":0,"botLevel":0}],"StartToken":"","roomId":"0","playerId":"","BoardData":["CORNER","6D"]}"""
        },
        {
            "BoardUpdate", new BoardUpdate { type = "board_update", game_board = [BoardItemJson], Team1SequenceCount = 1, Team4SequenceCount = 2 },
            """{"type":"board_update","ConnectionId":"","players":[],"StartToken":"","roomId":"","playerId":"","game_board":["{\"ItemPos\":{\"x\":0,\"y\":1},\"CardName\":\"6D\",\"state\":6}"],"Team1SequenceCount":1,"Team2SequenceCount":0,"Team3SequenceCount":0,"Team4SequenceCount":2}"""
        },
        {
            "BoardItem", new BoardItem(new Vector2(0, 1), "6D", CellState.Team2Win), BoardItemJson
        },
        {
            "PlayerData bot", new PlayerData { playerName = "Bot1005", playerServerId = "bot5", PlayerIndex = 5, PlayerTeam = CellState.Team3, isBot = true, botLevel = 2 },
            """{"playerName":"Bot1005","playerServerId":"bot5","playerFbId":"","PlayerIndex":5,"playerCards":[],"PlayerTeam":3,"isBot":true,"avatarId":0,"botLevel":2}"""
        },
        {
            "ServerBase", new ServerBase { type = "server_check" },
            """{"type":"server_check","ConnectionId":""}"""
        },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void Writes_each_record_byte_for_byte_and_reads_it_back(string name, object record, string expected)
    {
        // The record arrives typed as object, so the writer has to go by its runtime type; going
        // by the declared type would lose the members.
        var json = RecordJson.ToJson(record);
        Assert.Equal(expected, json);

        // Needs a parameterless constructor on each record type in the table. The copy is compared
        // through its JSON, which needs no equality on the records: a ClockTime of 12 that was
        // written but not read back would show up as 0 in the second text.
        var copy = Activator.CreateInstance(record.GetType())!;
        RecordJson.FromJsonOverwrite(json, copy);
        Assert.True(expected == RecordJson.ToJson(copy), name + " did not survive a round trip");
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void The_bytes_form_and_the_parsed_document_agree_with_the_text_form(string name, object record, string expected)
    {
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(expected), RecordJson.ToUtf8(record).ToArray());

        // The document must stay undisposed while its RootElement is being read, hence the using
        // for the whole method.
        using var document = RecordJson.ParseObject(System.Text.Encoding.UTF8.GetBytes(expected));
        // Runs both forms of FromElement, without and with a text the caller already holds. "p1"
        // occurs in some rows and not in others, and the result must be the same either way.
        foreach (object?[] arguments in new[] { new object?[] { document.RootElement }, [document.RootElement, "p1"] })
        {
            // The type argument is known only at run time, so the generic method is closed by
            // reflection. Single picks it by name and parameter count, and throws if a second
            // public FromElement with the same count is added.
            var fromElement = typeof(RecordJson).GetMethods()
                .Single(m => m.Name == nameof(RecordJson.FromElement) && m.GetParameters().Length == arguments.Length)
                .MakeGenericMethod(record.GetType());
            var copy = fromElement.Invoke(null, arguments)!;
            Assert.True(expected == RecordJson.ToJson(copy), name + " read from the document differs");
        }
    }

    [Theory]
    [InlineData("""{"\u0074ype":"clock","ClockTime":3}""", "clock", 3)] // an escaped key still names its member
    [InlineData("""{"type":"a","type":"b","clocktime":9}""", "b", 0)] // the last occurrence wins; case matters
    public void Members_are_matched_by_their_unescaped_exact_names(string json, string type, int clockTime)
    {
        var fromText = RecordJson.FromJson<Clock>(json);
        using var document = RecordJson.ParseObject(System.Text.Encoding.UTF8.GetBytes(json));
        var fromDocument = RecordJson.FromElement<Clock>(document.RootElement);

        Assert.Equal((type, clockTime), (fromText.type, fromText.ClockTime));
        Assert.Equal((type, clockTime), (fromDocument.type, fromDocument.ClockTime));
    }

    [Fact]
    public void A_text_the_reader_already_holds_is_taken_as_it_is_and_only_where_it_matches()
    {
        // Concat builds a new string at run time instead of the interned literal, so the Same
        // assertion can pass only if the reader handed back this very object.
        string type = string.Concat("place_chip", "1234");
        // Cardname is the held text less its last character, so a match on a prefix alone would
        // wrongly give it the longer value.
        using var document = RecordJson.ParseObject("""{"type":"place_chip1234","Cardname":"place_chip123","playerId":"p1"}"""u8.ToArray());

        var play = RecordJson.FromElement<MadePlay>(document.RootElement, type);

        Assert.Same(type, play.type);
        Assert.Equal(("place_chip123", "p1"), (play.Cardname, play.playerId));
    }

    [Theory]
    [InlineData("[1,2]")]
    [InlineData("\"clock\"")]
    [InlineData("{")]
    public void Parsing_bytes_refuses_what_is_not_one_object(string json)
    {
        // ThrowsAny also accepts types derived from JsonException, which System.Text.Json throws
        // for broken syntax. Dispose runs only if parsing unexpectedly succeeds, and releases the
        // document.
        Assert.ThrowsAny<JsonException>(() => RecordJson.ParseObject(System.Text.Encoding.UTF8.GetBytes(json)).Dispose());
    }

    /// <summary>
    /// Whole numbers written with a fraction, such as 2.0, are accepted for an int member; 1.5 is
    /// refused in the malformed cases further down.
    /// </summary>
    [Fact]
    public void Reads_values_into_their_typed_members()
    {
        var update = RecordJson.FromJson<BoardUpdate>(
            """{"type":"board_update","game_board":["{\"ItemPos\":{\"x\":2.0,\"y\":7},\"CardName\":\"KC\",\"state\":3}"],"Team3SequenceCount":2.0,"players":[{"playerName":"Ann","PlayerTeam":4,"isBot":true,"playerCards":["AS"]}]}""");

        // Entries of game_board are strings that themselves hold JSON, so each cell takes a second
        // parse.
        var cell = RecordJson.FromJson<BoardItem>(update.game_board[0]);
        Assert.Equal(new Vector2(2, 7), cell.ItemPos);
        Assert.Equal("KC", cell.CardName);
        Assert.Equal(CellState.Team3, cell.state);
        Assert.Equal(2, update.Team3SequenceCount);
        var p = Assert.Single(update.players);
        Assert.Equal(("Ann", CellState.Team4, true, -1), (p.playerName, p.PlayerTeam, p.isBot, p.PlayerIndex));
        Assert.Equal(["AS"], p.playerCards);
    }

    [Fact]
    public void Absent_members_keep_defaults_and_unknown_or_miscased_keys_are_ignored()
    {
        // The nested "extra" value stands before playerFbId on purpose: the reader must skip the
        // object and its array whole to reach the key after it.
        var p = RecordJson.FromJson<PlayerData>("""{"playername":"x","PLAYERINDEX":4,"extra":{"a":[1,2]},"playerFbId":"fb"}""");

        Assert.Equal("", p.playerName);
        Assert.Equal(-1, p.PlayerIndex);
        Assert.Equal("fb", p.playerFbId);
        Assert.Empty(p.playerCards);
        Assert.Equal(CellState.Empty, p.PlayerTeam);
    }

    [Fact]
    public void Overwrite_changes_only_the_members_present()
    {
        // ClockTime goes from 5 to 4 and PlayerName is filled in, while type, PlayerId and
        // deckCount are absent from the text and must keep the values set here.
        var clock = new Clock { type = "clock", PlayerId = "p1", ClockTime = 5, deckCount = 40 };

        RecordJson.FromJsonOverwrite("""{"ClockTime":4,"PlayerName":"Ann"}""", clock);

        Assert.Equal(("clock", "p1", 4, "Ann", 40), (clock.type, clock.PlayerId, clock.ClockTime, clock.PlayerName, clock.deckCount));
    }

    /// <summary>
    /// Covers broken syntax, a root that is not an object, and values that do not fit their member:
    /// 3000000000 exceeds the int maximum of 2147483647. Lone surrogate escapes are refused in
    /// values and also in names, even where the name matches no member.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("[1,2]")]
    [InlineData("\"clock\"")]
    [InlineData("""{"ClockTime":"ten"}""")]
    [InlineData("""{"ClockTime":1.5}""")]
    [InlineData("""{"ClockTime":3000000000}""")]
    [InlineData("""{"type":5}""")]
    [InlineData("""{"PlayerName":"a",}""")]
    [InlineData("""{"\udc00":1}""")] // a member name whose escape makes no text
    [InlineData("""{"PlayerName":"\ud800"}""")]
    public void Malformed_text_raises_a_json_exception(string json)
    {
        Assert.ThrowsAny<JsonException>(() => RecordJson.FromJson<Clock>(json));
    }

    [Fact]
    public void Unset_text_and_lists_are_written_empty_never_null()
    {
        // The null! assignments replace the members' defaults with real nulls, so the writer
        // itself has to turn them into "" and [].
        var play = new MadePlay { type = null!, Cardname = "PASS" };
        var info = new TableInfo { players = null!, BoardData = null! };

        Assert.Equal("""{"type":"","ConnectionId":"","CardsPlayedPos":{"x":0,"y":0},"Cardname":"PASS","playerId":"","CardFromDeck":""}""", RecordJson.ToJson(play));
        Assert.Contains("\"players\":[]", RecordJson.ToJson(info));
        Assert.Contains("\"BoardData\":[]", RecordJson.ToJson(info));
    }

    /// <summary>
    /// Mixes a field with a property, so the test shows that both kinds are written, and in the
    /// order they are declared.
    /// </summary>
    private class TaskBase
    {
        public int id;
        public string Name { get; set; } = "";
    }

    private sealed class TaskRecord : TaskBase
    {
        public double progress;
        public GameType kind;
        public List<int> marks = new();
        public Dictionary<string, int> perDay = new();
        /// <summary>
        /// A null here is written as an object of default values, not as null or left out, as the
        /// expected text shows.
        /// </summary>
        public BoardItem? cell = null;
        /// <summary>
        /// Has no setter, so it could not be read back; the expected text leaves it out.
        /// </summary>
        public string Label => "computed";
    }

    [Fact]
    public void Any_plain_record_puts_base_members_first_in_declaration_order()
    {
        var r = new TaskRecord { id = 7, Name = "win \"3\"", progress = 0.25, kind = GameType.FourVsFour, marks = [1, 2], perDay = new() { ["mon"] = 3 } };

        var json = RecordJson.ToJson(r);

        Assert.Equal("""{"id":7,"Name":"win \"3\"","progress":0.25,"kind":8,"marks":[1,2],"perDay":{"mon":3},"cell":{"ItemPos":{"x":0,"y":0},"CardName":"","state":0}}""", json);
        var back = RecordJson.FromJson<TaskRecord>(json);
        Assert.Equal(json, RecordJson.ToJson(back));
    }

    /// <summary>
    /// One member for each kind of container whose items are checked for null; maybe is the one
    /// whose item type can hold it.
    /// </summary>
    private sealed class Seating
    {
        public List<PlayerData> players = new();
        public PlayerData[] seats = [];
        public Dictionary<string, PlayerData> byId = new();
        public List<int> marks = new();
        public List<int?> maybe = new();
    }

    [Theory]
    [InlineData("""{"players":[{"playerName":"Ann"},null]}""")]
    [InlineData("""{"players":[null]}""")]
    [InlineData("""{"seats":[{"playerName":"Ann"},null]}""")]
    [InlineData("""{"byId":{"p1":{"playerName":"Ann"},"p2":null}}""")]
    [InlineData("""{"marks":[1,null]}""")]
    public void A_null_inside_a_list_refuses_the_text_rather_than_hand_on_a_missing_item(string json)
    {
        var e = Assert.ThrowsAny<JsonException>(() => RecordJson.FromJson<Seating>(json));
        // Looking for "null" in the message tells this refusal apart from a JsonException raised
        // for some other reason.
        Assert.Contains("null", e.Message, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_null_seat_in_the_table_information_refuses_the_message()
    {
        Assert.ThrowsAny<JsonException>(() => RecordJson.FromJson<TableInfo>("""{"type":"table_info","players":[{"playerName":"Ann","PlayerTeam":1},null]}"""));
    }

    [Fact]
    public void Nulls_stay_where_the_item_type_can_hold_them_and_a_null_list_keeps_its_default()
    {
        // Null is treated differently by position: as an item of List<int?> it is kept, while as
        // the value of the list member itself it leaves the empty default list in place.
        var s = RecordJson.FromJson<Seating>("""{"maybe":[1,null],"players":null}""");

        Assert.Equal(new int?[] { 1, null }, s.maybe);
        Assert.NotNull(s.players);
        Assert.Empty(s.players);
    }

    [Fact]
    public void Fractional_positions_and_numbers_keep_their_value()
    {
        // 0.5 and -2.25 are exact in binary floating point, so both the text and the value read
        // back can be compared without a tolerance.
        var json = RecordJson.ToJson(new ChipRemove { ChipPos = new Vector2(0.5f, -2.25f) });

        Assert.Contains("\"ChipPos\":{\"x\":0.5,\"y\":-2.25}", json);
        Assert.Equal(new Vector2(0.5f, -2.25f), RecordJson.FromJson<ChipRemove>(json).ChipPos);
    }
}
