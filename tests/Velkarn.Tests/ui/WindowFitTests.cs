/*
 * Opens the menu, offline, online and tutorial screens through their own fixtures, resizes the
 * window and checks where the layout lands. Open hands back the fixture to dispose together with
 * its host and canvas. The tests then ask CanvasFit for the mapping of the new window size and
 * convert each control's world rectangle to window pixels before comparing it with the edges.
 */
using System.Numerics;
using QuillonFamilyGames;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using Velkarn.Platform;
using Velkarn.Tests.Lobby;
using Velkarn.Tests.Offline;
using Velkarn.Tests.Online;
using Velkarn.Tests.Rewards;

namespace Velkarn.Tests.Ui;

/// <summary>
/// Screens opened at 1280 x 720 and then dragged to another shape: the layout refits to the new window, so
/// every control the player can press stays inside it and the layout is not shrunk more than it must be.
/// </summary>
public class WindowFitTests
{
    /// <summary>
    /// Pairs each screen with each size: four screens and seven sizes give 28 cases.
    /// </summary>
    public static TheoryData<string, int, int> Sizes()
    {
        var sizes = new (int w, int h)[]
        {
            (1920, 1080), // 16:9
            (2520, 1080), // 21:9
            (1680, 720),  // 21:9 at the smallest height
            (1024, 768),  // 4:3
            (1280, 1024), // 5:4
            (1024, 576),  // the minimum window
            (1100, 1000), // nearly square
        };
        var data = new TheoryData<string, int, int>();
        foreach (var screen in new[] { "menu", "offline", "online", "tutorial" })
            foreach (var (w, h) in sizes)
                data.Add(screen, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void After_a_resize_every_control_lies_inside_the_window(string screen, int width, int height)
    {
        using var opened = Open(screen, out var host, out var canvas);
        host.ResizeWindow(width, height);

        var window = new Vector2(width, height);
        // The fit is computed after the resize and from the loaded scenes, so it uses the
        // reference size of the screen under test.
        var fit = CanvasFit.ForLoadedScenes(window);
        // Letterbox or pillarbox: the whole layout shows and it touches the window on one axis.
        var frame = fit.ToScreen(new RectF(0, 0, fit.referenceSize.X, fit.referenceSize.Y));
        // Half a pixel of slack on each edge absorbs floating-point rounding in the scaling.
        Assert.True(frame.X >= -0.5f && frame.Y >= -0.5f && frame.Right <= width + 0.5f && frame.Bottom <= height + 0.5f,
            $"the layout ({frame}) does not fit a {width} x {height} window");
        // One axis has to be filled. A 16:9 layout in a 1024 x 768 window becomes 1024 x 576: the
        // width matches and only the height has bars. A smaller scale would miss both and fail.
        Assert.True(MathF.Abs(frame.Width - width) < 1 || MathF.Abs(frame.Height - height) < 1,
            $"the layout ({frame}) leaves bars on both axes of a {width} x {height} window");

        // Controls that cannot be pressed at the moment are left out.
        var controls = canvas.GetComponentsInChildren<Selectable>().Where(s => s.IsInteractable()).ToList();
        // Without this check a screen that offered no controls would pass, as the list of
        // misplaced ones would be empty too.
        Assert.NotEmpty(controls);
        var outside = controls
            .Select(s => (s.node.path, rect: fit.ToScreen(s.node.worldRect)))
            .Where(c => c.rect.X < -0.5f || c.rect.Y < -0.5f || c.rect.Right > width + 0.5f || c.rect.Bottom > height + 0.5f)
            .Select(c => $"{c.path} at {c.rect}")
            .ToList();
        Assert.True(outside.Count == 0, $"outside the {width} x {height} window:\n" + string.Join("\n", outside));
    }

    [Fact]
    public void Dragging_back_and_forth_refits_each_time()
    {
        using var opened = Open("offline", out var host, out var canvas);
        // The same node is kept through all the sizes, so its rectangle has to follow each refit
        // without the screen being opened again.
        var hand = canvas.GetComponentsInChildren<Selectable>().First(s => s.node.path.Contains("Hand") && s.IsInteractable()).node;
        // The list alternates wide and narrow shapes and comes back to 2520 x 1080, so anything
        // left over from the previous fit would show.
        foreach (var (w, h) in new[] { (2520, 1080), (1024, 768), (2520, 1080), (1280, 720) })
        {
            host.ResizeWindow(w, h);
            var r = CanvasFit.ForLoadedScenes(new Vector2(w, h)).ToScreen(hand.worldRect);
            Assert.True(r.Bottom <= h + 0.5f && r.Y >= -0.5f, $"{hand.path} at {r} in a {w} x {h} window");
        }
    }

    /// <summary>
    /// The caller must keep the returned fixture until it has finished with the host and canvas,
    /// since disposing it ends them. Any name other than the three listed opens the tutorial.
    /// </summary>
    static IDisposable Open(string screen, out TestHost host, out Node canvas)
    {
        switch (screen)
        {
            case "menu":
                var menu = new MenuFixture();
                host = menu.Host;
                canvas = host.Get(MenuFixture.Canvas);
                return menu;
            case "offline":
                var match = new OfflineMatch(GameType.Two_player);
                host = match.Host;
                canvas = host.Get(OfflineMatch.Canvas);
                return match;
            case "online":
                var online = new OnlineScreen();
                // Seats two players, the local one with three cards, before the canvas is fetched.
                online.Table_(OnlineScreen.Player(LocalPlayer.serverID, CellState.Team1, "2H", "3S", "JD"), OnlineScreen.Player("P200", CellState.Team2));
                host = online.Host;
                canvas = host.Get(OnlineScreen.C);
                return online;
            default:
                var profile = new ProfileFixture();
                host = profile.host;
                // The profile fixture does not open the tutorial by itself, so the scene is loaded
                // before its canvas can be found.
                host.LoadScene(TutorialScene.Name);
                canvas = host.Get(TutorialLayoutBuilder.CanvasName);
                return profile;
        }
    }
}
