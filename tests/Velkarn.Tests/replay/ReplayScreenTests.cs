/*
 * Opens the replay scene on a stored record and drives it with keys, clicks and time, then
 * compares what is drawn with the frames of a replay opened separately from the same file. Open
 * stores the record, requests its file and loads the scene; AssertBoardShows does the cell
 * comparison. Position is read from the ReplayController's Player, and text from the nodes under
 * ReplayCanvas.
 */
using System.Numerics;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using Velkarn.Platform;
using Velkarn.Rules.Replay;

namespace Velkarn.Tests.Replay;

/// <summary>The replay screen on the headless host: the board and hands follow the frame the controls and keys choose.</summary>
public class ReplayScreenTests
{
    const string C = "ReplayCanvas";
    const string Turn = C + "/Controls/Turn";

    /// <summary>
    /// Hands the host over to the caller, who must dispose it. The returned replay is read back
    /// from the stored file, so the expected frames come from the same data as the screen's.
    /// </summary>
    static (TestHost host, MatchReplay replay) Open(MatchRecord record)
    {
        var host = TestHost.Start(() => SceneManager.RegisterScene(ReplayScene.Name, ReplayScene.Build));
        var file = MatchHistory.Keep(record)!;
        // Set before the scene is loaded, because the scene picks its record from this static
        // request as it starts.
        ReplaySource.Requested = file;
        host.LoadScene(ReplayScene.Name).StepFrames(2);
        return (host, MatchRecordJson.Open(File.ReadAllText(file)));
    }

    /// <summary>
    /// Looked up on each use, so it can be read only while the replay scene is loaded.
    /// </summary>
    static ReplayController Controller => Node.Find("Replay")!.GetComponent<ReplayController>()!;

    /// <summary>Every cell's chip on screen matches the frame: shown exactly where the frame has a team's chip.</summary>
    static void AssertBoardShows(TestHost host, ReplayFrame frame)
    {
        // Cells are numbered row by row, ten to a row: index 37 is Cell_3_7.
        for (var i = 0; i < 100; i++)
        {
            var chip = host.Get<Image>($"{C}/BoardFrame/Board/Cell_{i / 10}_{i % 10}/Chip");
            // The range test relies on the order of CellState: the team states and their Win forms
            // must lie between Team1 and Team4Win, with nothing else among them. A chip counts as
            // hidden when its alpha is 0.
            var hasChip = frame.Cells[i] is >= CellState.Team1 and <= CellState.Team4Win;
            Assert.True(hasChip == chip.color.a > 0, $"cell {i}: state {frame.Cells[i]}, chip alpha {chip.color.a}");
            // The frame round a cell marks chips in a finished sequence, so it is active just for
            // the Win states.
            Assert.Equal(frame.Cells[i] >= CellState.Team1Win && frame.Cells[i] <= CellState.Team4Win, host.IsActive($"{C}/BoardFrame/Board/Cell_{i / 10}_{i % 10}/Frame"));
        }
    }

    [Fact]
    public void The_keys_walk_the_match_and_the_board_and_hands_follow()
    {
        var (host, replay) = Open(Records.Played());
        using var _ = host;
        Assert.Equal("DEAL  ·  " + replay.PlayCount + " turns", host.TextOf(Turn));
        AssertBoardShows(host, replay.Frames[0]);

        // Two steps forward and one back end on turn 1, which covers both directions in one
        // position.
        host.PressKey(KeyCode.RightArrow).PressKey(KeyCode.RightArrow).PressKey(KeyCode.LeftArrow);
        Assert.Equal("TURN 1 / " + replay.PlayCount, host.TextOf(Turn));
        AssertBoardShows(host, replay.Frames[1]);
        var hand = replay.Frames[1].Hands[0];
        for (var c = 0; c < hand.Length; c++)
            Assert.Equal(hand[c], host.Get<Image>($"{C}/Seat0/Card{c}").sprite);

        host.PressKey(KeyCode.End);
        Assert.Equal("TURN " + replay.PlayCount + " / " + replay.PlayCount, host.TextOf(Turn));
        AssertBoardShows(host, replay.Frames[^1]);
        host.PressKey(KeyCode.Home);
        Assert.Equal(0, Controller.Player!.Frame);
    }

    [Fact]
    public void Space_plays_at_the_chosen_speed_and_the_sequence_buttons_jump_to_their_turn()
    {
        var (host, replay) = Open(Records.Played());
        using var _ = host;
        host.Click(C + "/Controls/Speed").StepFrames(1);
        Assert.Equal("2x", host.TextOf(C + "/Controls/Speed"));
        host.PressKey(KeyCode.Space);
        // At 2x, 1.02 seconds is 2.04 turns, so the player has reached turn 2 with a little margin
        // for rounding.
        host.Step(1.02f);
        Assert.Equal(2, Controller.Player!.Frame);
        Assert.Equal("PAUSE", host.TextOf(C + "/Controls/PlayPause"));
        // The second press pauses; had it kept playing, two more seconds at 2x would have added
        // four turns.
        host.PressKey(KeyCode.Space).Step(2);
        Assert.Equal(2, Controller.Player!.Frame);

        // Guards the index below: the default record must contain a sequence for the first button
        // to exist.
        Assert.NotEmpty(replay.SequenceTurns);
        host.Click(C + "/Controls/Sequences/Seq0").StepFrames(1);
        Assert.Equal(replay.SequenceTurns[0], Controller.Player.Frame);
        Assert.Contains("SEQUENCE!", host.TextOf(C + "/Play"));
        AssertBoardShows(host, replay.Frames[replay.SequenceTurns[0]]);
    }

    [Fact]
    public void A_click_on_the_slider_goes_to_that_part_of_the_match()
    {
        var (host, replay) = Open(Records.Played());
        using var _ = host;
        var track = host.Get(C + "/Controls/Slider").worldRect;

        host.ClickAt(new Vector2(track.X + track.Width * 0.75f, track.Y + track.Height / 2));

        // The position along the track maps to a turn by rounding: three quarters of 41 turns is
        // 30.75, so turn 31.
        Assert.Equal((int)MathF.Round(0.75f * replay.PlayCount), Controller.Player!.Frame);
    }

    [Fact]
    public void A_record_the_rules_refuse_shows_why_and_no_controls()
    {
        var record = Records.Played();
        record.Turns[0].Card = "JOKER";
        // The host is started by hand because Open would also replay the record for the caller,
        // and this one can't be replayed.
        var (host, _) = (TestHost.Start(() => SceneManager.RegisterScene(ReplayScene.Name, ReplayScene.Build)), 0);
        using var _h = host;
        // Keep stores the record without playing it through, so the bad card comes to light only
        // when the screen opens it.
        ReplaySource.Requested = MatchHistory.Keep(record);
        host.LoadScene(ReplayScene.Name).StepFrames(2);

        Assert.True(host.IsActive(C + "/Error"));
        Assert.Contains("cannot be replayed: turn 1: the rules refuse JOKER", host.TextOf(C + "/Error"));
        Assert.False(host.IsActive(C + "/Controls"));
        // A refused record is explained on the screen and leaves nothing in the host's error list.
        Assert.Empty(host.errors);
    }
}
