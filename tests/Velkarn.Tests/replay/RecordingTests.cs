/*
 * Plays matches on the test host and checks the record file MatchHistory is left with. The offline
 * tests drive an OfflineMatch, either by plan until its result shows or from cards and chips set
 * by hand, then compare the file with the board, the outcome and the change in
 * LocalPlayer.balance. The remaining tests feed ready-made records from Records.Played to
 * OnlineMatchRecords or ReplayCheck. MatchHistory, SettledPrize and LocalPlayer are static, so a
 * test starts its host or match before it uses them.
 */
using QuillonFamilyGames;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using Velkarn.Platform;
using Velkarn.Rules.Replay;
using Velkarn.Tests.Offline;

namespace Velkarn.Tests.Replay;

/// <summary>Matches played through the screens leave a record that replays to the board the player saw.</summary>
public class RecordingTests
{
    [Theory]
    [InlineData(GameType.Two_player)]
    [InlineData(GameType.TwoVsTwoVsTwo)]
    [InlineData(GameType.FourVsFour)]
    public void An_offline_match_leaves_one_record_that_replays_to_the_final_board(GameType format)
    {
        using var match = new OfflineMatch(format, turnTime: 2, sequences: 1, fee: 100, reward: 200, timeScale: 10);
        // Read after the match is built, so the difference taken at the end holds only what
        // changed while it was played.
        long startBalance = LocalPlayer.balance;
        var plan = new OfflineAutoPlan();
        match.Host.StepUntil(() =>
        {
            // The win celebration covers the result dialog until skipped, as a player's click does.
            match.SkipEnding();
            // Next returns null when there is nothing to press; the host then simply steps on
            // until a button is due or the result panel shows.
            if (plan.Next() is { } button)
                match.Press(button);
            return match.Manager.ResultPanel!.activeSelf;
        }, 4000);

        var file = Assert.Single(MatchHistory.Files());
        var replay = MatchRecordJson.Open(File.ReadAllText(file));
        // The replay is checked against two sources: its digest against the engine's cells here,
        // and its last frame against the states held by the on-screen board items below. An error
        // in only one of them still shows up.
        Assert.Equal(BoardDigest.Of(match.Room.Engine!.Cells), replay.FinalDigest);
        var screen = match.Table.GameBoard.Cast<BoartItemscriptOffline>().Select(c => c.item.state);
        Assert.Equal(screen, replay.Frames[^1].Cells);
        Assert.Equal((format, "offline", 0, "Ada"), (replay.Record.Format, replay.Record.Mode, replay.Record.LocalSeat, replay.Record.Seats[0].Name));
        // Prize has to equal the real balance change, whoever won, so the test needs no fixed
        // result from the automatic play.
        Assert.Equal(LocalPlayer.balance - startBalance, replay.Record.Prize);
    }

    [Fact]
    public void With_recording_off_an_offline_match_keeps_nothing()
    {
        using var match = new OfflineMatch(GameType.Two_player, turnTime: 2, sequences: 1, timeScale: 10);
        // Switched off once the match exists but before its first play, so the whole match runs
        // without recording.
        MatchHistory.RecordingOn = false;
        var plan = new OfflineAutoPlan();
        match.Host.StepUntil(() =>
        {
            // The win celebration covers the result dialog until skipped, as a player's click does.
            match.SkipEnding();
            if (plan.Next() is { } button)
                match.Press(button);
            return match.Manager.ResultPanel!.activeSelf;
        }, 4000);

        // The room still builds its record with recording off; only the file is missing. Code that
        // reads LastRecord therefore can't take it as proof that something was stored.
        Assert.NotNull(match.Room.LastRecord);
        Assert.Empty(MatchHistory.Files());
    }

    /// <summary>
    /// Serializing the written record a second time quotes and escapes it, so it travels as a JSON
    /// string inside the message and not as a nested object.
    /// </summary>
    static string RecordMessage(MatchRecord record) =>
        "{\"type\":\"match_record\",\"ConnectionId\":\"\",\"roomId\":\"77\",\"record\":"
        + System.Text.Json.JsonSerializer.Serialize(MatchRecordJson.Write(record)) + "}";

    /// <summary>
    /// Reads the file again on each call, so a later change to a stored record is seen. Single
    /// makes it fail when there are no files or more than one.
    /// </summary>
    static MatchRecord Kept() => MatchRecordJson.Read(File.ReadAllText(Assert.Single(MatchHistory.Files())));

    [Fact]
    public void The_servers_record_is_kept_with_what_the_result_paid_and_a_tampered_one_is_not()
    {
        using var host = TestHost.Start();
        LocalVariable.Reset();
        LocalVariable.RoomReward = 450;
        LocalVariable.RoomEntryFee = 100;
        var record = Records.Played(mode: "online", localSeat: 1);
        // FindIndex gives -1 when no seat's team matches, so this set-up relies on the default
        // seed producing a match with a winner.
        var winnerSeat = record.Seats.FindIndex(s => s.Team == record.Outcome.Winner);
        record.LocalSeat = winnerSeat;

        // The server's record comes as the match ends, before the result screen pays the win.
        OnlineMatchRecords.Receive(RecordMessage(record));
        Assert.Equal(("online", winnerSeat, 0L), (Kept().Mode, Kept().LocalSeat, Kept().Prize));
        // Settling rewrites the record already stored: Prize goes from 0 to 450 in the same file,
        // which is why the second Kept call sees it.
        SettledPrize.Settled(450);
        Assert.Equal(450L, Kept().Prize);

        // A drawn card that doesn't fit the match makes Keep return null. The earlier file stays
        // the only one, and the log names the bad card.
        record.Turns[^1].Drawn = "XX";
        Assert.Null(OnlineMatchRecords.Keep(MatchRecordJson.Write(record)));
        Assert.Single(MatchHistory.Files());
        Assert.Contains(host.logs, l => l.message.Contains("was not kept") && l.message.Contains("XX"));
    }

    [Fact]
    public void A_prize_paid_in_one_game_is_not_kept_in_the_next_games_record()
    {
        using (TestHost.Start())
            SettledPrize.Settled(70); // paid, then the game ends before another match starts

        using var host = TestHost.Start();
        OnlineMatchRecords.Receive(RecordMessage(Records.Played(mode: "online", localSeat: 1)));

        // The 70 settled under the first host must not carry over, so the new record starts at 0.
        Assert.Equal(0L, Kept().Prize);
    }

    [Fact]
    public void The_headless_replay_prints_the_plays_and_the_final_board_digest_of_the_newest_record()
    {
        using var host = TestHost.Start();
        // The two records differ in seed and end time, so the printed plays and digest can be
        // matched to the later one, whose endedAt is 999,000 greater.
        MatchHistory.Keep(Records.Played(endedAt: 1_798_000_000_000, seed: 3));
        var newest = Records.Played(endedAt: 1_798_000_999_000, seed: 8);
        MatchHistory.Keep(newest);
        var output = new StringWriter();

        Assert.Equal(0, ReplayCheck.Print(ReplaySource.Newest, output, TextWriter.Null));

        var replay = MatchReplay.Load(newest);
        // The writer may end lines with \r\n depending on the platform, so line ends are evened
        // out before the exact comparison.
        Assert.Equal($"plays: {replay.PlayCount}\ndigest: {replay.FinalDigest}\n", output.ToString().Replace("\r\n", "\n"));
        var error = new StringWriter();
        // Print returns 0 on success and 1 for a file it can't read, with the reason going to the
        // error writer and not to the output.
        Assert.Equal(1, ReplayCheck.Print(Path.Combine(host.tempFolder, "missing.json"), TextWriter.Null, error));
        Assert.Contains("cannot be read", error.ToString());
    }

    [Fact]
    public void An_offline_match_left_before_its_result_is_kept_as_unfinished()
    {
        using var match = new OfflineMatch(GameType.Two_player, turnTime: 1, sequences: 2, timeScale: 10);
        // About fifteen seconds of match time: a few plays each, far fewer than two sequences need.
        match.Host.Step(1.5f);
        // ToList copies the states now. Select alone would be evaluated at the final assert, after
        // the scene holding the board has been left.
        var seen = match.Table.GameBoard.Cast<BoartItemscriptOffline>().Select(c => c.item.state).ToList();
        SceneManager.RegisterScene("Elsewhere", _ => { });

        match.Host.LoadScene("Elsewhere").StepFrames(1);

        var replay = MatchRecordJson.Open(File.ReadAllText(Assert.Single(MatchHistory.Files())));
        Assert.Equal(RecordedOutcomeKind.Unfinished, replay.Record.Outcome.Kind);
        Assert.True(replay.PlayCount > 0);
        Assert.Equal(seen, replay.Frames[^1].Cells);
    }

    [Fact]
    public void An_offline_match_won_and_left_during_its_ending_is_kept_without_the_prize_it_never_paid()
    {
        using var match = new OfflineMatch(GameType.Two_player, sequences: 1, fee: 100, reward: 200);
        long balance = LocalPlayer.balance;
        // Columns 1 to 3 are filled here and 9D takes column 4; with the corner at column 0 that
        // is the five in a row that wins a one-sequence match.
        match.Put(CellState.Team1, (0, 1), (0, 2), (0, 3));
        match.SetHand("9D");
        match.Play("9D", 0, 4);
        // Long enough for the match to be decided, but the ending isn't skipped, so the result
        // that pays the prize hasn't been shown when the scene changes.
        match.Host.Step(0.3f);
        Assert.True(match.Manager.isMatchDecided);
        SceneManager.RegisterScene("Elsewhere", _ => { });

        match.Host.LoadScene("Elsewhere").StepFrames(1);

        var kept = Kept();
        // The outcome and the paid prize are separate facts: the record says WON while Prize stays
        // 0, in step with the untouched balance.
        Assert.Equal((RecordedOutcomeKind.Win, "WON", 0L), (kept.Outcome.Kind, HistoryEntry.ResultFor(kept), kept.Prize));
        Assert.Equal(balance, LocalPlayer.balance);
    }

    /// <summary>
    /// A win pays the reward of 200; a draw pays 100, the same amount as the fee.
    /// </summary>
    [Theory]
    [InlineData(false, 200L)]
    [InlineData(true, 100L)]
    public void An_offline_result_once_shown_leaves_the_paid_prize_in_the_record(bool draw, long paid)
    {
        using var match = new OfflineMatch(GameType.Two_player, sequences: 1, fee: 100, reward: 200);
        long balance = LocalPlayer.balance;
        if (draw)
        {
            // Only dead cards everywhere: a pass draws the match.
            match.Put(CellState.Team2, match.CellsOf("2C"));
            // A dead card can be exchanged while cards remain, so the deck has to be empty as well
            // for neither seat to have a move left.
            match.EmptyDeck();
            match.SetHand("2C");
            match.SetSeatHand(1, "2C");
            match.Host.Step(0.3f);
            match.Answer("OK Button");
            match.Host.Click(OfflineMatch.PassPath);
        }
        else
        {
            match.Put(CellState.Team1, (0, 1), (0, 2), (0, 3));
            match.SetHand("9D");
            match.Play("9D", 0, 4);
        }
        match.Host.Step(0.3f);
        // The celebration covers the result dialog, so it has to be skipped before the dialog's
        // button can be answered.
        match.SkipEnding();
        match.Answer("OK Button");

        Assert.Equal(paid, LocalPlayer.balance - balance);
        Assert.Equal(paid, Kept().Prize);
    }
}
