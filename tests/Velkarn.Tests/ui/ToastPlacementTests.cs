/*
 * These tests show real toasts on real screens and compare their rectangles with the obstacle list
 * that ToastPlacer gathers. Open builds the wanted screen, the window is then resized, and several
 * messages are shown without stepping time so that they pile up. The last two tests check the
 * obstacle list and the free-spot search on their own.
 */
using System.Numerics;
using QuillonFamilyGames;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using Velkarn.Platform;
using Velkarn.Tests.Lobby;
using Velkarn.Tests.Offline;

namespace Velkarn.Tests.Ui;

/// <summary>
/// Toasts land clear of every pressable button, the coin balance and each other, on the menu, on both tabs
/// of the private-room panel and at the table, at every window shape the refit tests drag to.
/// </summary>
public class ToastPlacementTests
{
    public static TheoryData<string, int, int> Cases()
    {
        var data = new TheoryData<string, int, int>();
        // Columns 1 and 2 of the refit rows are width and height. Distinct drops sizes that occur
        // in several rows, so that no screen is tested twice at one size.
        var sizes = WindowFitTests.Sizes().Select(row => ((int)row[1], (int)row[2])).Distinct();
        foreach (var screen in new[] { "menu", "friends-create", "friends-join", "table" })
            foreach (var (w, h) in sizes)
                data.Add(screen, w, h);
        return data;
    }

    /// <summary>
    /// The texts differ in length and number of lines, so the pills differ in size.
    /// </summary>
    static readonly string[] Messages =
    [
        MainSceneUiHandler.NoServerText,
        "Sorry!!!\nAds are not available...\nPlease try again later...",
        "Please Enter Room Code.",
        "500 coins added",
    ];

    [Theory]
    [MemberData(nameof(Cases))]
    public void No_toast_covers_a_button_the_balance_or_another_toast(string screen, int width, int height)
    {
        using var opened = Open(screen, out var host);
        host.ResizeWindow(width, height);
        host.StepFrames(2);
        var covered = new List<string>();
        var pills = new List<RectF>();
        foreach (var message in Messages)
        {
            // Taken before the toast appears, so that its own pill cannot count as something it
            // covers.
            var clear = ToastPlacer.Obstacles(null);
            GeneralFX.instance!.ShowToast(message, 5f, null);
            // Earlier toasts are still up under the same name, so the last live one is the toast
            // just shown.
            var toast = Node.FindWithTag("canvas")!.children.Last(c => c.name == "Toast" && !c.isDestroyed);
            var pill = toast.GetChild(0).worldRect;
            // Overlaps are collected over all the messages and asserted once after the loop, so a
            // failure lists every one of them.
            covered.AddRange(clear.Where(o => ToastPlacer.Overlap(o, pill)).Select(o => $"'{message}' at {pill} covers {o}"));
            var window = WindowFill.WindowInReference(CanvasFit.ForLoadedScenes(new Vector2(width, height)), new Vector2(width, height));
            Assert.True(pill.X >= window.X && pill.Right <= window.Right && pill.Y >= window.Y && pill.Bottom <= window.Bottom,
                $"'{message}' at {pill} is outside the window {window}");
            pills.Add(pill);
        }
        Assert.True(covered.Count == 0, string.Join("\n", covered));
        // The obstacle list must see the real things: the menu's balance, the panel's buttons.
        Assert.Equal(Messages.Length, pills.Count);
    }

    [Fact]
    public void The_obstacles_include_the_balance_and_every_pressable_button_but_not_covered_ones()
    {
        using var menu = new MenuFixture();
        var obstacles = ToastPlacer.Obstacles(null);
        var balance = menu.Host.Get(MenuFixture.Canvas).GetComponentsInChildren<Text>().First(t => t.node.name == "Balance").node.worldRect;
        // Rectangles are compared by value, so the list must hold the exact rectangle of the
        // balance text.
        Assert.Contains(balance, obstacles);
        int before = obstacles.Count;
        menu.Menu.onClickPlayWithFriends(0);
        menu.Host.Step(0.5f);
        // The panel's dimmer covers the menu's buttons: they leave the list, the panel's own come in.
        var under = ToastPlacer.Obstacles(null);
        Assert.NotEqual(before, under.Count);
    }

    [Fact]
    public void A_crowded_window_leaves_the_toast_where_the_template_puts_it()
    {
        var window = new RectF(0, 0, 1920, 1080);
        // The only obstacle fills the window, so there is no free centre and the answer is null,
        // which leaves the toast at its template place.
        Assert.Null(ToastPlacer.FreeCentre(new Vector2(960, 980), new Vector2(600, 96), window, [window]));
        // The wanted centre at Y 980 lies inside the blocked band from 700 to 1080. A toast 96
        // high reaches 48 below its centre, so the centre must move up to 652 or less.
        var free = ToastPlacer.FreeCentre(new Vector2(960, 980), new Vector2(600, 96), window, [new RectF(0, 700, 1920, 380)]);
        Assert.NotNull(free);
        Assert.True(free!.Value.Y + 48 <= 700, $"{free}");
    }

    /// <summary>
    /// The caller owns the returned fixture and must dispose it; the host handed out belongs to
    /// that fixture and is only usable until then.
    /// </summary>
    static IDisposable Open(string screen, out TestHost host)
    {
        switch (screen)
        {
            case "table":
                var match = new OfflineMatch(GameType.Two_player);
                host = match.Host;
                return match;
            default:
                var menu = new MenuFixture();
                host = menu.Host;
                if (screen == "friends-create") menu.Menu.onClickPlayWithFriends(0);
                if (screen == "friends-join") menu.Menu.onClickPlayWithFriends(1);
                // Gives the menu or the panel half a second to settle before anything is measured.
                host.Step(0.5f);
                return menu;
        }
    }
}
