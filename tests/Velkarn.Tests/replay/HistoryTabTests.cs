/*
 * Works the history tab through clicks on a headless profile panel, with real match files kept
 * under the test host. The tests that need matches store them with MatchHistory.Keep first, then
 * call OpenHistory and read the rows by their node paths. Row0 is the newest match on the page
 * shown, and each row has its own export and replay buttons. Results are checked where they end
 * up: in the texts, the files, the log or the active scene.
 */
using QuillonFamilyGames;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using Velkarn.Platform;
using Velkarn.Tests.Rewards;

namespace Velkarn.Tests.Replay;

/// <summary>The profile panel's HISTORY tab: the kept matches, a page at a time, with replay, export and the recording switch.</summary>
public class HistoryTabTests : IDisposable
{
    readonly ProfileFixture f = new();
    public void Dispose() => f.Dispose();

    string At(string relative) => f.Path(f.profile, "Panel/HistorySection/" + relative);

    /// <summary>
    /// An avatar is set so that the panel opens as it does for an established player; the extra
    /// frame lets the click take effect before the rows are read.
    /// </summary>
    void OpenHistory()
    {
        LocalPlayer.AvtarIndex = 1;
        f.profile.Display();
        f.host.Click(f.Path(f.profile, "Panel/History Tab")).StepFrames(1);
    }

    [Fact]
    public void The_tab_lists_matches_newest_first_a_page_at_a_time()
    {
        // Eight matches a minute apart carry prizes 0 to 7. The private one below ends fifteen
        // minutes after the first, so it must lead the list, with prize 7 in the row after it.
        for (var i = 0; i < 8; i++)
            MatchHistory.Keep(Records.Played(endedAt: 1_798_000_000_000 + i * 60_000L, prize: i));
        MatchHistory.Keep(Records.Played(GameType.TwoVsTwo, endedAt: 1_798_000_900_000, mode: "private", prize: 300));

        OpenHistory();

        Assert.True(f.host.IsActive(At("Row0")));
        Assert.False(f.host.IsActive(f.Path(f.profile, "Panel/StatsSection")));
        Assert.Equal(("PRIVATE", "TWO VS TWO", "300"), (f.host.TextOf(At("Row0/MODE")), f.host.TextOf(At("Row0/FORMAT")), f.host.TextOf(At("Row0/PRIZE"))));
        Assert.Equal("7", f.host.TextOf(At("Row1/PRIZE")));
        Assert.Equal("Page 1 of 2  ·  9 matches", f.host.TextOf(At("Page")));

        f.host.Click(At("Next Page"));
        // Page one holds six rows, with prizes 300, 7, 6, 5, 4 and 3, which leaves 2, 1 and 0 for
        // this page. A prize of 0 is written as a dash, and the unused fourth row is hidden.
        Assert.Equal(["2", "1", "-"], Enumerable.Range(0, 3).Select(r => f.host.TextOf(At($"Row{r}/PRIZE"))));
        Assert.False(f.host.IsActive(At("Row3")));
        Assert.False(f.host.IsActive(At("Empty")));
    }

    [Fact]
    public void An_empty_history_says_so()
    {
        OpenHistory();

        Assert.True(f.host.IsActive(At("Empty")));
        Assert.False(f.host.IsActive(At("Row0")));
        // With no matches the count of pages is still one, so the line does not read as page 1 of
        // 0.
        Assert.Equal("Page 1 of 1  ·  0 matches", f.host.TextOf(At("Page")));
    }

    [Fact]
    public void A_single_kept_match_is_counted_in_the_singular()
    {
        MatchHistory.Keep(Records.Played());
        OpenHistory();

        Assert.Equal("Page 1 of 1  ·  1 match", f.host.TextOf(At("Page")));
    }

    [Fact]
    public void Export_copies_the_record_into_the_chosen_folder()
    {
        var file = MatchHistory.Keep(Records.Played())!;
        OpenHistory();
        // The test does not create this folder, so the export has to; the blank in its name is
        // part of the check.
        var folder = System.IO.Path.Combine(f.host.tempFolder, "shared records");
        f.host.Get<InputField>(At("ExportFolder")).text = folder;

        f.host.Click(At("Row0/Export"));

        var copy = System.IO.Path.Combine(folder, System.IO.Path.GetFileName(file));
        Assert.Equal(File.ReadAllText(file), File.ReadAllText(copy));
    }

    [Fact]
    public void Export_to_a_folder_that_cannot_be_made_is_told_and_changes_nothing()
    {
        MatchHistory.Keep(Records.Played());
        OpenHistory();
        // A plain file stands where a parent folder would be needed, so creating a folder inside
        // it fails.
        var blocker = System.IO.Path.Combine(f.host.tempFolder, "a file");
        File.WriteAllText(blocker, "");
        f.host.Get<InputField>(At("ExportFolder")).text = System.IO.Path.Combine(blocker, "inside");

        f.host.Click(At("Row0/Export"));

        // The failure shows up in the log rather than as an exception out of the click, and the
        // kept record is still there.
        Assert.Contains(f.host.logs, l => l.message.StartsWith("Export of "));
        Assert.Single(MatchHistory.Files());
    }

    [Fact]
    public void The_recording_switch_turns_recording_off_and_on()
    {
        OpenHistory();

        f.host.Click(At("Recording"));
        Assert.Equal("RECORDING: OFF", f.host.TextOf(At("Recording")));
        Assert.False(MatchHistory.RecordingOn);
        f.host.Click(At("Recording"));
        Assert.True(MatchHistory.RecordingOn);
    }

    [Fact]
    public void Replay_opens_the_replay_screen_on_that_match()
    {
        // The fixture does not register the replay scene, so it has to be done here before the
        // click asks for it.
        SceneManager.RegisterScene(ReplayScene.Name, ReplayScene.Build);
        MatchHistory.Keep(Records.Played(endedAt: 1_798_000_000_000));
        var newest = MatchHistory.Keep(Records.Played(GameType.Three_player, endedAt: 1_798_000_100_000));
        OpenHistory();

        f.host.Click(At("Row0/Replay")).StepFrames(3);

        // The chosen file reaches the replay screen through this static. The older two-player
        // record is there to show that the row's own match was passed on, as the title confirms.
        Assert.Equal(newest, ReplaySource.Requested);
        Assert.Equal(ReplayScene.Name, SceneManager.GetActiveScene().name);
        Assert.Contains("ONE VS ONE VS ONE", f.host.TextOf("ReplayCanvas/TopBar/Title"));
    }
}
