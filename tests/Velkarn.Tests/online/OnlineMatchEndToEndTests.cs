/*
 * Plays real matches over the loopback server of OnlineMatchFixture, once with the client's
 * autoplay on and once with a local player who never moves. The server runs in real time, so each
 * stage is awaited with Pump, whose condition is evaluated between frames and can also hold
 * assertions. The first test uses that to check the hand throughout the match.
 */
using QuillonFamilyGames;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using Velkarn.Platform;

namespace Velkarn.Tests.Online;

/// <summary>Whole online matches: the real client through the room tables against the real game server.</summary>
[Collection(Serial.RealTime)]
public class OnlineMatchEndToEndTests
{
    [Fact]
    public async Task A_matched_client_plays_a_whole_match_against_server_bots_to_the_result_panel()
    {
        await using var f = await OnlineMatchFixture.StartAsync();
        f.QuickPlay();
        var local = MultiplayerSceneManager.Players[0]!;
        Assert.Equal(LocalPlayer.serverID, local.PlayerToken);
        Assert.NotEmpty(local.playerCards);
        Assert.NotEqual(CellState.Empty, local.PlayerTeam);
        // The board is a two-dimensional array that Cast flattens to its 100 cells. IsType accepts
        // only the exact class, so a cell of the offline base class would fail.
        Assert.Equal(100, f.Table.GameBoard.Cast<BoartItemscriptOffline>().Count(c => c != null));
        Assert.All(f.Table.GameBoard.Cast<BoartItemscriptOffline>(), c => Assert.IsType<BoardItemScipt>(c));

        int handSize = local.playerCards.Count;
        int chipsSeen = 0;
        f.Pump(() =>
        {
            // After every relayed play the local hand is whole again (the server draws a card for each play).
            int chips = f.Table.GameBoard.Cast<BoartItemscriptOffline>().Count(c => c.item.state is >= CellState.Team1 and <= CellState.Team4Win);
            // The hand is compared once for each change in the number of chips, and only while the
            // deck has cards, because an empty deck cannot refill it.
            if (chips != chipsSeen && f.Manager.deckCount > 0)
            {
                chipsSeen = chips;
                Assert.Equal(handSize, local.playerCards.Count);
                Assert.Equal(local.playerCards, HandOnScreen(f.Table, local.playerCards.Count));
            }
            return f.Manager.isMatchDecided;
        }, "the end of the match", 60);

        // The autoplay switch answers the win or draw dialog through its own button.
        f.Pump(() => f.Manager.isResultShown, "the result panel");
        // Guards against a match that ended without its play being watched, in which case the hand
        // checks above would have proved little.
        Assert.True(chipsSeen > 4);
        Assert.Equal(1, RewardsAndStats.GlobalStats.GamePlayed);
        var title = f.Host.TextOf(OnlineMatchFixture.C + "/ResultPanel/ResultBox/Title/Caption");
        // The bots' moves are not fixed, so any of the three outcomes is accepted.
        Assert.Contains(title, new[] { "YOU WON!", "YOU LOST", "DRAW" });
        Assert.Contains(f.Menu.Sent(), m => m.Contains("\"type\":\"gameover" + LocalVariable.RoomID + "\""));
        Assert.True(f.Host.IsActive(OnlineMatchFixture.C + "/ResultPanel/ResultBox/Bar0"));
        Assert.True(f.Host.IsActive(OnlineMatchFixture.C + "/ResultPanel/ResultBox/Bar1"));
        Assert.False(f.Host.IsActive(OnlineMatchFixture.C + "/ResultPanel/ResultBox/Bar2"));
    }

    /// <summary>
    /// Reads the cards from the sprite names of the first slots. A slot without a sprite becomes an
    /// empty string and so shows up as a mismatch.
    /// </summary>
    static List<string> HandOnScreen(MultiplayeScenetable table, int count) =>
        table.LocalPlayerCards.Take(count).Select(s => s.GetComponent<Image>()!.sprite ?? "").ToList();

    [Fact]
    public async Task A_local_player_who_never_plays_is_removed_by_the_server_and_told_why()
    {
        // With autoplay off nobody presses for the local player, and the 10 ms clock interval lets
        // three turns run out within the wait.
        await using var f = await OnlineMatchFixture.StartAsync(autoplay: false, clock: TimeSpan.FromMilliseconds(10));
        f.QuickPlay();
        f.Pump(() => f.Menu.Dialogs().Any(d => d.StartsWith("You have been removed")), "the removal", 40);
        Assert.Contains("You have been removed from the room since you were inactive for consecutive 3 turns...", f.Menu.Dialogs());
        f.AnswerDialog();
        f.Pump(() => f.Menu.SceneName == MainScene.Name, "the menu");
    }
}
