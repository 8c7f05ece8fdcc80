/*
 * These tests run the match ending on a headless host and check it from outside. Each one starts
 * an ending through Play, steps simulated time, then reads the ending's nodes, timeline and
 * confetti. The continuation handed to the ending only raises _thenRuns, so that counter tells
 * whether and how often the result was reached. DisplayPrefs.reduceMotion has to be set before
 * Play, and Dispose puts it back because it is static and outlives the test.
 */
using System.Numerics;
using QuillonFamilyGames;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using Velkarn.Art;
using Velkarn.Platform;

namespace Velkarn.Tests.Ui;

/// <summary>
/// The ending between a match's last play and its result dialog: what each kind shows, when the dialog
/// comes, skipping it, and reduce motion.
/// </summary>
public sealed class MatchEndingTests : IDisposable
{
    readonly UiFixture ui = new();
    /// <summary>
    /// A count rather than a flag, so a continuation that ran twice would show up as 2.
    /// </summary>
    int _thenRuns;

    public void Dispose()
    {
        DisplayPrefs.reduceMotion = false;
        ui.Dispose();
    }

    /// <summary>Two finished lines of five chips: a row and a diagonal.</summary>
    List<IReadOnlyList<Image>> Lines()
    {
        // Centres run from (500, 300) to (860, 300) in steps of 90; the diagonal below runs from
        // (500, 400) to (860, 760), so the two lines share no chip.
        var row = Enumerable.Range(0, 5).Select(i => Chip($"R{i}", new Vector2(500 + i * 90, 300))).ToList();
        var diagonal = Enumerable.Range(0, 5).Select(i => Chip($"D{i}", new Vector2(500 + i * 90, 400 + i * 90))).ToList();
        return [row, diagonal];
    }

    Image Chip(string name, Vector2 centre)
    {
        // Centres are given in the 1920 by 1080 reference space, while the box is placed from the
        // canvas middle: (500, 300) becomes (-460, -240).
        var n = UiKit.Box(name, ui.canvas, centre - new Vector2(960, 540), new Vector2(70, 70));
        return UiKit.Picture(n, ArtKeys.TeamChips[0]);
    }

    /// <summary>
    /// With no lines given, the ending gets the ten chips of Lines(). The null-forgiving mark
    /// states that these tests expect an ending to start every time.
    /// </summary>
    MatchEnding Play(MatchEndingKind kind, IReadOnlyList<IReadOnlyList<Image>>? lines = null) =>
        MatchEnding.Play(kind, CellState.Team1, lines ?? Lines(), () => _thenRuns++)!;

    /// <summary>
    /// The path is relative to the ending's node. A missing node or Image stops the test with an
    /// exception instead of reading as alpha 0.
    /// </summary>
    static float Alpha(Node ending, string path) => ending.Find(path)!.GetComponent<Image>()!.color.a;

    [Theory]
    [InlineData(MatchEndingKind.Won, false, 2.4f, 3f)]
    [InlineData(MatchEndingKind.Lost, false, 1.2f, 2f)]
    [InlineData(MatchEndingKind.Drawn, false, 1.2f, 2f)]
    [InlineData(MatchEndingKind.Won, true, 0.5f, 1f)]
    [InlineData(MatchEndingKind.Drawn, true, 0.3f, 0.8f)]
    public void The_result_comes_once_when_the_ending_has_run(MatchEndingKind kind, bool reduceMotion, float atLeast, float atMost)
    {
        DisplayPrefs.reduceMotion = reduceMotion;
        var ending = Play(kind);
        // Brackets the end time from both sides. For a normal win the first step reaches 2.35 s
        // with no result yet, and the second adds 0.7 s to reach 3.05 s, by which time it must
        // have come.
        ui.host.Step(atLeast - 0.05f);
        Assert.Equal(0, _thenRuns);
        Assert.Same(ending, MatchEnding.playing);
        ui.host.Step(atMost - atLeast + 0.1f);
        Assert.Equal(1, _thenRuns);
        Assert.True(ending.node.isDestroyed || !ending.node.activeInHierarchy);
        Assert.Null(MatchEnding.playing);
        // One more second past the end shows that the continuation is not called again.
        ui.host.Step(1f);
        Assert.Equal(1, _thenRuns);
    }

    [Fact]
    public void The_winning_lines_light_one_after_another_and_their_chips_pop_in_turn()
    {
        var ending = Play(MatchEndingKind.Won);
        var t = ending.timeline;
        Assert.True(t.LineStart(1) > t.LineStart(0) + 0.2f);

        // Past the first line's last chip, before the second line starts.
        ui.host.Step(t.LineStart(1) - 0.05f);
        Assert.True(Alpha(ending.node, "Lines/Core0") > 0.3f);
        Assert.Equal(0f, Alpha(ending.node, "Lines/Core1"));
        var chips = ending.node.Find("Chips")!.children;
        // The hidden chips already exist here, and they are ordered line by line; the Take(5) and
        // Skip(5) checks rely on that order.
        Assert.Equal(10, chips.Count);
        // The first line's chips are up (and larger than the board's), the second line's not yet shown.
        Assert.All(chips.Take(5), c => Assert.True(c.activeSelf && c.localScale.X > 1.05f, c.path));
        Assert.All(chips.Skip(5), c => Assert.False(c.activeSelf, c.path));

        // This lands about 0.45 s into the second line, late enough for its last chip to be up.
        ui.host.Step(0.5f);
        Assert.True(Alpha(ending.node, "Lines/Core1") > 0.3f);
        Assert.All(chips.Skip(5), c => Assert.True(c.activeSelf, c.path));
    }

    [Fact]
    public void Confetti_bursts_up_from_the_lower_corners_in_the_team_colours_and_comes_down()
    {
        var ending = Play(MatchEndingKind.Won);
        ui.host.Step(0.1f);
        var burst = ending.confetti!;
        // Y grows downwards, so rising pieces have a falling average. This sample is taken 0.1 s
        // in, and the next at 0.7 s.
        float startY = burst.pieces.Average(p => p.position.Y);
        ui.host.Step(0.6f);
        float highest = burst.pieces.Average(p => p.position.Y);
        // The cannons are heard when they fire.
        Assert.True(ui.fx.sourceList[ui.fx.audioClips!.FindIndex(c => c.name == "confetti_pop")].isPlaying);
        Assert.True(highest < startY - 300, $"rose from {startY} only to {highest}");
        // Both cannons: pieces on either side of the middle.
        Assert.Contains(burst.pieces, p => p.position.X < 960);
        Assert.Contains(burst.pieces, p => p.position.X > 960);
        // Brings the total to 2.0 s, still short of the 2.4 s a normal win lasts at least, so the
        // pieces are read while the ending runs.
        ui.host.Step(1.3f);
        Assert.True(burst.pieces.Average(p => p.position.Y) > highest + 100, "the confetti does not fall");

        var team = TeamLook.Colour(0);
        var colours = ending.node.Find("Confetti")!.children.Select(c => c.GetComponent<Image>()!.color).ToList();
        Assert.Contains(colours, c => MathF.Abs(c.r - team.r) < 0.01f && MathF.Abs(c.g - team.g) < 0.01f && MathF.Abs(c.b - team.b) < 0.01f);
    }

    [Theory]
    [InlineData(MatchEndingKind.Lost, false)]
    [InlineData(MatchEndingKind.Drawn, false)]
    [InlineData(MatchEndingKind.Won, true)]
    public void A_loss_a_draw_and_reduce_motion_fire_no_confetti_and_pop_no_chips(MatchEndingKind kind, bool reduceMotion)
    {
        DisplayPrefs.reduceMotion = reduceMotion;
        var ending = Play(kind);
        ui.host.Step(0.5f);
        Assert.Null(ending.confetti);
        Assert.Null(ending.node.Find("Confetti"));
        // The Chips node is there but empty, whereas the Confetti node is not created at all.
        Assert.Empty(ending.node.Find("Chips")!.children);
        // The quieter endings dim the table; a win (even a still one) keeps it bright.
        Assert.Equal(kind != MatchEndingKind.Won, Alpha(ending.node, "Dim") > 0.1f);
    }

    [Fact]
    public void A_key_or_a_click_skips_to_the_result_but_not_the_press_that_made_the_last_play()
    {
        Play(MatchEndingKind.Won);
        ui.host.PressKey(KeyCode.Return);
        // The press came before any time had passed since Play, so it counts as the one that made
        // the last play and is ignored.
        Assert.Equal(0, _thenRuns);
        ui.host.Step(0.3f);
        ui.host.PressKey(KeyCode.Space);
        Assert.Equal(1, _thenRuns);

        Play(MatchEndingKind.Drawn);
        ui.host.Step(0.3f);
        ui.host.ClickAt(new Vector2(960, 540));
        Assert.Equal(2, _thenRuns);
    }

    [Fact]
    public void The_dim_covers_the_whole_window_and_keeps_clicks_off_the_table()
    {
        // This shape is wider than the 16:9 reference, so a dim sized to 1920 by 1080 would leave
        // strips uncovered at the sides.
        ui.host.ResizeWindow(2520, 1080);
        bool pressed = false;
        // Created before the ending, in the middle of the canvas, so the dim is drawn over it.
        var button = UiKit.PushButton("Under", ui.canvas, "UNDER", ArtKeys.ButtonBlue, Vector2.Zero, new Vector2(300, 100));
        button.onClick.AddListener(() => pressed = true);
        var ending = Play(MatchEndingKind.Won);
        ui.host.Step(0.1f);
        Assert.Contains("MatchEnding/Dim", EventSystem.WhyNotClickable(button) ?? "");
        var window = WindowFill.WindowInReference(CanvasFit.ForLoadedScenes(new Vector2(2520, 1080)), new Vector2(2520, 1080));
        var dim = ending.node.Find("Dim")!.worldRect;
        Assert.True(dim.X <= window.X + 0.5f && dim.Right >= window.Right - 0.5f && dim.Y <= window.Y + 0.5f && dim.Bottom >= window.Bottom - 0.5f,
            $"dim {dim} in a window of {window}");
        // Now 0.3 s in, when a click already skips the ending, as the skip test shows; even that
        // click must not reach the button below.
        ui.host.Step(0.2f);
        ui.host.ClickAt(button.node.worldRect.Center);
        Assert.False(pressed);
    }
}
