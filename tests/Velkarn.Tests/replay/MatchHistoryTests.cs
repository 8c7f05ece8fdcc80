/*
 * Tests the match history on disk and the way an entry is described in the list. Keep writes a
 * record and returns its path, or null while recording is off; Files returns the paths with the
 * newest first, and HistoryEntry.Read turns a path into what a row shows. The tests that touch
 * files start a TestHost for their storage, while the result wording is worked out from a record
 * in memory. End times are set by hand so that the order does not hang on the clock.
 */
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using Velkarn.Platform;
using Velkarn.Rules.Replay;

namespace Velkarn.Tests.Replay;

/// <summary>The history folder: one whole file per kept match, newest first, the newest 200 only, nothing when recording is off.</summary>
public class MatchHistoryTests
{
    [Fact]
    public void A_kept_match_is_one_whole_file_that_reads_back_and_lists_newest_first()
    {
        using var host = TestHost.Start();
        var older = MatchHistory.Keep(Records.Played(endedAt: 1_798_000_000_000))!;
        var newer = MatchHistory.Keep(Records.Played(GameType.TwoVsTwo, endedAt: 1_798_000_060_000))!;

        Assert.Equal([newer, older], MatchHistory.Files());
        Assert.Equal(newer, MatchHistory.Newest());
        Assert.StartsWith(Path.Combine(Application.persistentDataPath, "history"), newer);
        // A leftover .part file would mean that a write had not been finished and put under its
        // final name.
        Assert.Empty(Directory.GetFiles(MatchHistory.Folder, "*.part"));
        Assert.Equal(GameType.TwoVsTwo, MatchRecordJson.Read(File.ReadAllText(newer)).Format);
    }

    [Fact]
    public void Only_the_newest_two_hundred_are_kept()
    {
        using var host = TestHost.Start();
        var record = Records.Played();
        var kept = new List<string>();
        // Three records over the limit should push out exactly the three oldest, so kept[3]
        // becomes the last one listed.
        for (var i = 0; i < MatchHistory.Kept + 3; i++)
        {
            // One record object is reused with its end time moved on a second each round, which
            // gives every file its own place in the order.
            record.EndedAtUnixMs = 1_798_000_000_000 + i * 1000L;
            kept.Add(MatchHistory.Keep(record)!);
        }

        var files = MatchHistory.Files();
        Assert.Equal(MatchHistory.Kept, files.Count);
        Assert.All(kept.Take(3), gone => Assert.False(File.Exists(gone)));
        Assert.Equal(kept[^1], files[0]);
        Assert.Equal(kept[3], files[^1]);
    }

    [Fact]
    public void With_recording_off_nothing_is_kept_and_the_switch_is_remembered()
    {
        using var host = TestHost.Start();
        MatchHistory.RecordingOn = false;

        Assert.Null(MatchHistory.Keep(Records.Played()));
        Assert.Empty(MatchHistory.Files());
        // Loading the same preferences file again makes the next check depend on what was saved,
        // not on a value held in memory.
        PlayerPrefs.UseFile(PlayerPrefs.filePath);
        Assert.False(MatchHistory.RecordingOn);

        MatchHistory.RecordingOn = true;
        Assert.NotNull(MatchHistory.Keep(Records.Played()));
    }

    /// <summary>
    /// In these one-against-one records seat 0 plays for Team1 and seat 1 for Team2. A Team1 win is
    /// thus LOST from seat 1, and an abandoned game counts as WON for the side named as winner.
    /// Seat -1 means that no local player took part, so the winning team is named instead.
    /// </summary>
    public static TheoryData<RecordedOutcomeKind, CellState, int, string> Results() => new()
    {
        { RecordedOutcomeKind.Win, CellState.Team1, 0, "WON" },
        { RecordedOutcomeKind.Win, CellState.Team1, 1, "LOST" },
        { RecordedOutcomeKind.Abandoned, CellState.Team2, 1, "WON" },
        { RecordedOutcomeKind.Draw, CellState.Empty, 0, "DRAW" },
        { RecordedOutcomeKind.Win, CellState.Team2, -1, "TEAM 2 WON" },
        { RecordedOutcomeKind.Unfinished, CellState.Empty, 0, "UNFINISHED" },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void The_result_is_told_from_the_seat_that_kept_the_record(RecordedOutcomeKind kind, CellState winner, int localSeat, string expected)
    {
        var record = Records.Played();
        record.Outcome = new RecordedOutcome { Kind = kind, Winner = winner };
        record.LocalSeat = localSeat;

        Assert.Equal(expected, HistoryEntry.ResultFor(record));
    }

    [Fact]
    public void A_damaged_file_is_listed_as_damaged_and_does_not_hide_the_others()
    {
        using var host = TestHost.Start();
        var good = MatchHistory.Keep(Records.Played(prize: 200))!;
        // The name starts with a far later date than the good record's, so the damaged file is
        // expected at the top, where it could most easily block the rest.
        var bad = Path.Combine(MatchHistory.Folder, "29991231-000000-000-offline-dead.json");
        // The JSON breaks off after its first field, so it cannot be parsed.
        File.WriteAllText(bad, "{\"version\":1,");

        var entries = MatchHistory.Files().Select(HistoryEntry.Read).ToList();

        Assert.Equal(("damaged record", "-"), (entries[0].Format, entries[0].Result));
        Assert.Equal((good, "ONE VS ONE", 200L), (entries[1].File, entries[1].Format, entries[1].Prize));
    }
}
