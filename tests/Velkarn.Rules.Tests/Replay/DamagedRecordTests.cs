/*
 * Damages a good match record in one way at a time and checks that MatchRecordJson.Open refuses it
 * with a MatchRecordException whose message holds the expected words. Good supplies the text of
 * one played match, Edit changes a parsed copy of it, and Damage lists the cases, from broken JSON
 * through missing members to plays and outcomes that the rules do not bear out. A last test opens
 * the untouched text, so the refusals can be put down to the damage.
 */
using System.Text.Json.Nodes;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using Velkarn.Rules.Replay;

namespace Velkarn.Rules.Tests.Replay;

/// <summary>A record that was damaged or edited is refused with a message naming what is wrong, never an unexpected exception.</summary>
public class DamagedRecordTests
{
    /// <summary>
    /// The match is played once, on first use, and its text is shared by the cases. A string cannot
    /// be altered, and Edit parses a new tree each time, so one case cannot spoil another.
    /// </summary>
    private static readonly Lazy<string> Good = new(() => MatchRecordJson.Write(RecordedMatch.Play(GameType.Two_player, 42).Record));

    private static string Edit(Action<JsonObject> change)
    {
        var root = JsonNode.Parse(Good.Value)!.AsObject();
        change(root);
        return root.ToJsonString();
    }

    /// <summary>
    /// Cases that change a card, row or drawn card need a turn that has them, and the first turn of
    /// kind "place" does. First throws if the match holds none.
    /// </summary>
    private static JsonObject FirstPlacement(JsonObject root) =>
        root["turns"]!.AsArray().Select(t => t!.AsObject()).First(t => (string)t["kind"]! == "place");

    /// <summary>
    /// The text is built by a function, so the match is not played while the cases are being
    /// listed. Messages count turns from 1 but seats from 0: damage to turns[0] is reported as turn
    /// 1, damage to seats[1] as seat 1.
    /// </summary>
    public static TheoryData<string, Func<string>, string> Damage() => new()
    {
        { "cut short", () => Good.Value[..(Good.Value.Length / 2)], "damaged" },
        { "not an object", () => "[1,2]", "not a match record" },
        { "wrong version", () => Edit(r => r["version"] = 99), "version 99" },
        { "missing version", () => Edit(r => r.Remove("version")), "\"version\" is missing" },
        { "missing turns", () => Edit(r => r.Remove("turns")), "\"turns\" is missing" },
        { "missing seat hand", () => Edit(r => r["seats"]![1]!.AsObject().Remove("hand")), "seat 1: the member \"hand\" is missing" },
        { "text for a number", () => Edit(r => r["format"] = "two"), "\"format\" should be a number" },
        { "unknown play kind", () => Edit(r => r["turns"]![0]!["kind"] = "teleport"), "turn 1: \"kind\" is \"teleport\"" },
        { "unknown format", () => Edit(r => r["format"] = 42), "unknown format 42" },
        { "card not held", () => Edit(r => FirstPlacement(r)["card"] = "JOKER"), "the rules refuse JOKER" },
        { "cell taken twice", () => Edit(r =>
            {
                // The second turn is sent to the first one's cell. The numbers are copied out with
                // GetValue because a JsonNode that already has a parent cannot be attached to
                // another.
                var turns = r["turns"]!.AsArray();
                turns[1]!["row"] = turns[0]!["row"]!.GetValue<int>();
                turns[1]!["column"] = turns[0]!["column"]!.GetValue<int>();
                turns[1]!["kind"] = "place";
            }), "turn 2: the rules refuse" },
        { "off the board", () => Edit(r => FirstPlacement(r)["row"] = 12), "off the board" },
        { "wrong drawn card", () => Edit(r => FirstPlacement(r)["drawn"] = "XX"), "the record says \"XX\"" },
        { "a card too many", () => Edit(r => r["deck"]!.AsArray().Add("2S")), "not 104" },
        { "a swapped card", () => Edit(r => r["deck"]![0] = r["seats"]![0]!["hand"]![0]!.GetValue<string>() == "AS" ? "KD" : "AS"), "not one double deck" },
        { "a team the format has not", () => Edit(r => r["seats"]![0]!["team"] = 3), "seat 0 plays for Team3, which is not a team of ONE VS ONE" },
        { "no team", () => Edit(r => r["seats"]![1]!["team"] = 0), "seat 1 plays for Empty" },
        { "a play after the end", () => Edit(r => r["turns"]!.AsArray().Add(JsonNode.Parse("{\"seat\":0,\"kind\":\"pass\"}"))), "already decided" },
        { "wrong winner", () => Edit(r => r["outcome"]!["winner"] = r["outcome"]!["winner"]!.GetValue<int>() == 1 ? 2 : 1), "the record ends in" },
        { "wrong outcome turn", () => Edit(r => r["outcome"]!["turn"] = 3), "decided on turn 3" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_record_is_refused_with_a_message_saying_why(string what, Func<string> json, string expected)
    {
        // Assert.Throws accepts only this exact type, so a JSON or index exception escaping from
        // Open fails the case.
        var error = Assert.Throws<MatchRecordException>(() => MatchRecordJson.Open(json()));

        Assert.False(string.IsNullOrWhiteSpace(error.Message), what);
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void The_undamaged_record_opens()
    {
        Assert.True(MatchRecordJson.Open(Good.Value).PlayCount > 0);
    }
}
