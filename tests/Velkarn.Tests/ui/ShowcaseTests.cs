/*
 * Loads the showcase scene in a test host and checks what it builds and how its demo loop behaves
 * over time. The constructor starts a new host for each test, and the tests then look nodes up by
 * path or step the host's clock. Dispose ends the host and clears the static presentation objects
 * that would otherwise outlive it.
 */
using QuillonFamilyGames;
using Velkarn.Platform;
using Velkarn.Screens;

namespace Velkarn.Tests.Ui;

public class ShowcaseTests : IDisposable
{
    readonly TestHost host;

    public ShowcaseTests()
    {
        LocalPlayer.isSoundEnabled = true;
        host = TestHost.Start(SceneRegistry.RegisterAll);
        host.LoadScene(SceneRegistry.Showcase);
    }

    public void Dispose()
    {
        host.Dispose();
        GeneralFX.instance = null;
        CustomAnimations.instance = null;
    }

    [Fact]
    public void The_table_shows_the_full_board_with_card_faces_corners_and_chips_of_every_team()
    {
        var board = host.Get("Canvas/Board");
        var cells = board.children.Where(n => n.name.StartsWith("Cell ")).ToList();
        Assert.Equal(100, cells.Count);
        for (int row = 0; row < 10; row++)
            for (int col = 0; col < 10; col++)
            {
                var cell = board.Find($"Cell {row},{col}")!;
                // The board list is flat and row by row, so row 3, column 4 is compared with entry
                // 34.
                Assert.Equal(QuillonFamilyGames.Sequence.SequenceCards.StandardBoard[row * 10 + col], cell.GetComponent<Image>()!.sprite);
                Assert.Equal(ShowcaseLayout.CellCentre(row, col), cell.worldRect.Center);
            }
        var faces = cells.Select(c => c.GetComponent<Image>()!.sprite!).ToList();
        Assert.All(faces, f => Assert.True(ArtRegistry.Has(f), f));

        // Fully transparent chip images are dropped first, so a team counts as shown only if one
        // of its chips can be seen.
        var chips = host.Get("Canvas/Board/Chips").children.Select(c => c.GetComponent<Image>()!).Where(i => i.color.a > 0).Select(i => i.sprite).ToList();
        Assert.All(Velkarn.Art.ArtKeys.TeamChips, team => Assert.Contains(team, chips));
        Assert.Equal(7, host.Get("Canvas/Hand").childCount);
    }

    [Fact]
    public void The_demo_loop_runs_without_errors_and_back_closes_its_dialog()
    {
        host.Step(1f);
        Assert.Contains(host.Get("Canvas/Notices").children, n => n.name == "Toast");
        host.StepUntil(() => GeneralFX.instance!.isDialogOpen(), 8f);
        // The node is taken while the dialog is open, so its destruction can still be checked
        // after it has closed.
        var dialog = GeneralFX.instance!.dialogList[^1].dialog;
        Assert.True(dialog.GetChild(0).Find("Timmer")!.activeSelf);

        host.Step(0.5f);
        host.PressBack();
        host.Step(0.3f);
        Assert.True(dialog.isDestroyed);
        Assert.False(GeneralFX.instance.isDialogOpen());

        // Running on for 20 seconds after the close lets errors from later parts of the loop reach
        // the host's list.
        host.Step(20f);
        Assert.Empty(host.errors);
    }
}
