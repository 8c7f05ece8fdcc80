/*
 * Pauses and resumes the host of a client playing against a running match server, to see when a
 * board request goes out. Both tests read the log of sent messages before and after the resume and
 * compare counts, so requests from earlier in the match do not matter. One test follows the
 * request through to the reply and the corrected cell, while the other removes one condition at a
 * time and expects the count to stay put.
 */
using QuillonFamilyGames;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using Velkarn.Platform;

namespace Velkarn.Tests.Online;

/// <summary>An online match left in the background: coming back asks the server for the board it may have missed.</summary>
[Collection(Serial.RealTime)]
public class OnlineResumeTests
{
    /// <summary>
    /// The room code is part of the message type, and the closing quote ends the match there: a
    /// search for room 812 would not count a request for room 8123.
    /// </summary>
    static int BoardAsks(OnlineMatchFixture f, string room) =>
        f.Menu.Sent().Count(m => m.Contains("\"type\":\"board_update" + room + "\"", StringComparison.Ordinal));

    [Fact]
    public async Task Resuming_covers_the_table_asks_for_the_board_and_puts_the_servers_board_back()
    {
        await using var f = await OnlineMatchFixture.StartAsync(autoplay: false, clock: TimeSpan.FromSeconds(1));
        f.QuickPlay();
        f.Pump(() => f.Manager.CurrentTurn.Length > 0, "the first turn");
        string room = LocalVariable.RoomID;
        var manager = f.Manager;
        var stray = f.Table.GameBoard.Cast<BoartItemscriptOffline>().First(c => c.item.state == CellState.Empty && c.item.CardName != "CORNER");

        f.Host.SetPaused(true);
        f.Host.StepFrames(2);
        // Counted after the pause has settled, so the later difference of one belongs to the
        // resume alone.
        int asked = BoardAsks(f, room);
        // What the screen missed while away: here a chip it believes in that the server's board never had.
        stray.item.state = CellState.Team4;

        f.Host.SetPaused(false);
        // No frame is stepped after the resume, so the request, the flag and the cover must all
        // come from the SetPaused call itself.
        Assert.Equal(asked + 1, BoardAsks(f, room));
        Assert.True(manager.isUpdatingBoard);
        Assert.True(manager.LoadingScreen!.activeSelf);

        f.Pump(() => !manager.isUpdatingBoard, "the board reply");
        Assert.False(manager.LoadingScreen.activeSelf);
        Assert.Equal(CellState.Empty, stray.item.state);
    }

    [Fact]
    public async Task Resuming_asks_nothing_without_a_connection_or_once_the_result_is_shown()
    {
        await using var f = await OnlineMatchFixture.StartAsync(autoplay: false, clock: TimeSpan.FromSeconds(1));
        f.QuickPlay();
        string room = LocalVariable.RoomID;
        var manager = f.Manager;
        int asked = BoardAsks(f, room);

        foreach (Action breakIt in new Action[]
        {
            () => LocalVariable.IsInternetEnabled = false,
            () => LocalVariable.IsConnectedToServer = false,
            () => manager.ResultPanel!.SetActive(true),
        })
        {
            (LocalVariable.IsInternetEnabled, LocalVariable.IsConnectedToServer) = (true, true);
            // All three conditions are restored before one is broken, so a pass cannot succeed
            // because of what the previous one left behind.
            manager.ResultPanel!.SetActive(false);
            breakIt();
            f.Host.SetPaused(true);
            f.Host.SetPaused(false);
            f.Host.StepFrames(2);
            Assert.Equal(asked, BoardAsks(f, room));
            Assert.False(manager.isUpdatingBoard);
        }
    }
}
