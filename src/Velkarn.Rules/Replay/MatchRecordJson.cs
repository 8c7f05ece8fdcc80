/*
 * Converts a match record to JSON text and back, with the member names spelled out once in the
 * writing code and once in the reading code, so a name changed on one side must change on the
 * other. Writing streams straight through a Utf8JsonWriter and checks nothing. Reading parses the
 * whole text, settles the version, then fetches the values through small typed helpers that all go
 * through Member, which checks presence and kind. Only the form is judged here; whether the match
 * can be played is left to MatchReplay.Load, which Open calls on the result of Read.
 */
using System.Text;
using System.Text.Json;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;

namespace Velkarn.Rules.Replay;

/// <summary>
/// The file form of a <see cref="MatchRecord"/>: one JSON object, "version" first. Reading checks every member
/// is there and of its kind, and says which one is not; anything unreadable is a <see cref="MatchRecordException"/>.
/// </summary>
public static class MatchRecordJson
{
    /// <summary>
    /// Format, team and winner are written as enum numbers, while play and outcome kinds are
    /// written as lower-case names. Renaming a kind or renumbering one of the others therefore
    /// changes the file form.
    /// </summary>
    public static string Write(MatchRecord record, bool indented = false)
    {
        using var buffer = new MemoryStream();
        // The inner block disposes the writer before the buffer is read, because disposal flushes
        // what the writer still holds; without it the end of the JSON could be missing. The stream
        // itself stays open.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = indented }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", record.Version);
            w.WriteString("mode", record.Mode);
            w.WriteNumber("endedAt", record.EndedAtUnixMs);
            w.WriteNumber("format", (int)record.Format);
            w.WriteNumber("sequencesRequired", record.SequencesRequired);
            w.WriteBoolean("shuffledBoard", record.ShuffledBoard);
            Strings(w, "layout", record.Layout);
            w.WriteStartArray("seats");
            foreach (var s in record.Seats)
            {
                w.WriteStartObject();
                w.WriteString("name", s.Name);
                w.WriteString("playerId", s.PlayerId);
                w.WriteNumber("team", (int)s.Team);
                w.WriteBoolean("bot", s.IsBot);
                w.WriteString("avatar", s.Avatar);
                Strings(w, "hand", s.Hand);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            Strings(w, "deck", record.Deck);
            w.WriteStartArray("turns");
            foreach (var t in record.Turns)
            {
                w.WriteStartObject();
                w.WriteNumber("seat", t.Seat);
                // These two members exist only on a turn with an exchange, and the reader takes
                // the presence of "dead" as the sign of one, so they must not be written empty for
                // other turns.
                if (t.HasExchange)
                {
                    w.WriteString("dead", t.DeadCard);
                    w.WriteString("replacement", t.Replacement);
                }
                w.WriteString("kind", t.Kind.ToString().ToLowerInvariant());
                // A pass or timeout gets only its seat, kind and possible exchange. The reader
                // tests for the same two kinds, so both conditions must change together.
                if (t.Kind is RecordedPlayKind.Place or RecordedPlayKind.Remove)
                {
                    w.WriteString("card", t.Card);
                    w.WriteNumber("row", t.Row);
                    w.WriteNumber("column", t.Column);
                    w.WriteString("drawn", t.Drawn);
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartObject("outcome");
            w.WriteString("kind", record.Outcome.Kind.ToString().ToLowerInvariant());
            w.WriteNumber("winner", (int)record.Outcome.Winner);
            w.WriteNumber("sequences", record.Outcome.Sequences);
            w.WriteNumber("turn", record.Outcome.Turn);
            w.WriteEndObject();
            w.WriteNumber("localSeat", record.LocalSeat);
            w.WriteNumber("prize", record.Prize);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Numbers are checked for type, not for range: a format of 999 is cast to GameType here and
    /// refused only when MatchReplay.Load looks the format up.
    /// </summary>
    public static MatchRecord Read(string json)
    {
        JsonDocument doc;
        try
        {
            // The deepest valid nesting is four levels: record, seats list, seat, hand list.
            // Anything nested beyond 16 raises a JsonException and is reported as damaged JSON.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            throw new MatchRecordException("not a match record (the JSON is damaged: " + e.Message + ")");
        }

        // Elements are views into the document and unusable once it is disposed, so everything is
        // turned into strings, numbers and lists inside this block.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new MatchRecordException("not a match record (no JSON object)");
            // Read before the other members, so a record of another version is refused for its
            // version and not for a member that version may lack.
            var version = Int(root, "version", "record");
            if (version != MatchRecord.CurrentVersion)
                throw new MatchRecordException($"record version {version} is not supported (this game reads version {MatchRecord.CurrentVersion})");
            var record = new MatchRecord
            {
                Version = version,
                Mode = Str(root, "mode", "record"),
                EndedAtUnixMs = Long(root, "endedAt", "record"),
                Format = (GameType)Int(root, "format", "record"),
                SequencesRequired = Int(root, "sequencesRequired", "record"),
                ShuffledBoard = Bool(root, "shuffledBoard", "record"),
                Layout = StrList(root, "layout", "record"),
                Deck = StrList(root, "deck", "record"),
                LocalSeat = Int(root, "localSeat", "record"),
                Prize = Long(root, "prize", "record"),
            };
            // Error messages count seats from 0 and turns from 1, as MatchReplay does: the first
            // entries are "seat 0" and "turn 1".
            var i = 0;
            foreach (var s in Array(root, "seats", "record"))
            {
                var where = "seat " + i++;
                record.Seats.Add(new RecordedSeat
                {
                    Name = Str(s, "name", where),
                    PlayerId = Str(s, "playerId", where),
                    Team = (CellState)Int(s, "team", where),
                    IsBot = Bool(s, "bot", where),
                    Avatar = Str(s, "avatar", where),
                    Hand = StrList(s, "hand", where),
                });
            }
            i = 0;
            foreach (var t in Array(root, "turns", "record"))
                record.Turns.Add(Turn(t, "turn " + ++i));
            var o = Member(root, "outcome", "record", JsonValueKind.Object);
            record.Outcome = new RecordedOutcome
            {
                Kind = Enum<RecordedOutcomeKind>(o, "kind", "outcome"),
                Winner = (CellState)Int(o, "winner", "outcome"),
                Sequences = Int(o, "sequences", "outcome"),
                Turn = Int(o, "turn", "outcome"),
            };
            return record;
        }
    }

    private static RecordedTurn Turn(JsonElement t, string where)
    {
        var turn = new RecordedTurn { Seat = Int(t, "seat", where), Kind = Enum<RecordedPlayKind>(t, "kind", where) };
        // Presence alone decides. Once "dead" is there, "replacement" is required too, and an
        // empty "dead" is refused.
        if (t.TryGetProperty("dead", out _))
        {
            turn.DeadCard = Str(t, "dead", where);
            turn.Replacement = Str(t, "replacement", where);
            if (turn.DeadCard.Length == 0) throw new MatchRecordException($"{where}: \"dead\" names no card");
        }
        // For a pass or timeout these members are ignored even if present, and the turn keeps its
        // default values.
        if (turn.Kind is RecordedPlayKind.Place or RecordedPlayKind.Remove)
        {
            turn.Card = Str(t, "card", where);
            turn.Row = Int(t, "row", where);
            turn.Column = Int(t, "column", where);
            turn.Drawn = Str(t, "drawn", where);
        }
        return turn;
    }

    private static void Strings(Utf8JsonWriter w, string name, IEnumerable<string> values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) w.WriteStringValue(v);
        w.WriteEndArray();
    }

    /// <summary>
    /// The one gate for the typed readers. Passing JsonValueKind.True asks for a boolean of either
    /// value, since JSON has separate kinds for true and false.
    /// </summary>
    private static JsonElement Member(JsonElement obj, string name, string where, JsonValueKind kind)
    {
        // TryGetProperty throws InvalidOperationException on anything but an object. With this
        // test, a seats list of [5] gives "seat 0 is not a JSON object" instead.
        if (obj.ValueKind != JsonValueKind.Object) throw new MatchRecordException($"{where} is not a JSON object");
        if (!obj.TryGetProperty(name, out var v)) throw new MatchRecordException($"{where}: the member \"{name}\" is missing");
        var ok = v.ValueKind == kind || (kind == JsonValueKind.True && v.ValueKind == JsonValueKind.False);
        if (!ok) throw new MatchRecordException($"{where}: \"{name}\" should be {Name(kind)}, not {Name(v.ValueKind)}");
        return v;
    }

    private static string Name(JsonValueKind kind) => kind switch
    {
        JsonValueKind.True or JsonValueKind.False => "true or false",
        JsonValueKind.Number => "a number",
        JsonValueKind.String => "text",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => "null",
    };

    private static string Str(JsonElement o, string name, string where) => Member(o, name, where, JsonValueKind.String).GetString()!;

    private static bool Bool(JsonElement o, string name, string where) => Member(o, name, where, JsonValueKind.True).GetBoolean();

    /// <summary>
    /// TryGetInt64 fails on a fraction such as 1.5 and on a number outside the 64-bit range; both
    /// end in the same message.
    /// </summary>
    private static long Long(JsonElement o, string name, string where) =>
        Member(o, name, where, JsonValueKind.Number).TryGetInt64(out var v) ? v
            : throw new MatchRecordException($"{where}: \"{name}\" is not a whole number");

    /// <summary>
    /// The limit is 32 bits here: 3000000000 is refused, though Long accepts it. Millisecond times
    /// need Long for that reason.
    /// </summary>
    private static int Int(JsonElement o, string name, string where) =>
        Member(o, name, where, JsonValueKind.Number).TryGetInt32(out var v) ? v
            : throw new MatchRecordException($"{where}: \"{name}\" is not a whole number");

    /// <summary>
    /// The enumerator reads from the document as it goes, so it must be used up before Read
    /// disposes it.
    /// </summary>
    private static JsonElement.ArrayEnumerator Array(JsonElement o, string name, string where) =>
        Member(o, name, where, JsonValueKind.Array).EnumerateArray();

    /// <summary>
    /// One element that is not text refuses the whole record. An empty list passes; MatchReplay
    /// checks the lengths.
    /// </summary>
    private static List<string> StrList(JsonElement o, string name, string where)
    {
        var list = new List<string>();
        foreach (var v in Array(o, name, where))
            list.Add(v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new MatchRecordException($"{where}: \"{name}\" holds something that is not text"));
        return list;
    }

    /// <summary>
    /// Enum.TryParse also accepts digits, so "1" could pass as whichever kind has that number; the
    /// int.TryParse test refuses it. IsDefined refuses values that belong to no member. Case is
    /// ignored, which lets the lower-case "place" match Place.
    /// </summary>
    private static T Enum<T>(JsonElement o, string name, string where) where T : struct, Enum
    {
        var text = Str(o, name, where);
        return System.Enum.TryParse<T>(text, ignoreCase: true, out var v) && System.Enum.IsDefined(v) && !int.TryParse(text, out _)
            ? v
            : throw new MatchRecordException($"{where}: \"{name}\" is \"{text}\", which is not a known kind");
    }

    /// <summary>Reads and replays a record in one step: what a screen or a tool opens.</summary>
    public static MatchReplay Open(string json) => MatchReplay.Load(Read(json));
}
