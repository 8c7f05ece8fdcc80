/*
 * Checks the drawing by sampling single points of a screenshot and judging each colour mostly by
 * the lead of one channel over the others, so shading may vary without failing a test. Shot takes
 * the picture, At reads a point, and Green, Blue and Gold decide.
 */
using System.Diagnostics;
using System.Numerics;
using QuillonFamilyGames;
using Velkarn.Platform;
using Velkarn.Tests.Offline;
using Velkarn.Tests.Window;

namespace Velkarn.Tests.Lobby;

/// <summary>The main menu and its single-player table in a real window, read back from screenshots.</summary>
[Collection(Serial.Window)]
public class MenuWindowTests
{
    /// <summary>
    /// A null openPanel leaves the menu as it starts; otherwise the panel's name goes in through an
    /// environment variable, so no click is needed.
    /// </summary>
    static PngImage Shot(int width, int height, string? openPanel) =>
        GameWindowShot.Take(MainScene.Name, width, height, 2,
            environment: openPanel == null ? null : new Dictionary<string, string> { [MainSceneUiHandler.OpenPanelVariable] = openPanel },
            prefs: GameWindowShot.ReturningPlayerPrefs);

    /// <summary>
    /// Points are not raw window pixels: the parchment is read at y = 835 from a window 720 high,
    /// and the same points serve both sizes.
    /// </summary>
    static (int r, int g, int b) At(PngImage img, float x, float y) => GameWindowShot.At(img, new Vector2(x, y));

    /// <summary>
    /// For example (40, 100, 60) passes, as 100 &gt; 60 and 100 &gt; 70.
    /// </summary>
    static bool Green((int r, int g, int b) c) => c.g > c.r + 20 && c.g > c.b + 10;
    static bool Blue((int r, int g, int b) c) => c.b > c.r + 60 && c.b > c.g + 20;
    static bool Gold((int r, int g, int b) c) => c.r > 170 && c.g > 120 && c.b < c.g - 40;

    [WindowFact]
    public void The_menu_shows_the_felt_the_coin_and_the_three_mode_cards_at_both_sizes()
    {
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080) })
        {
            var img = Shot(w, h, null);
            Assert.True(Green(At(img, 500, 300)), $"felt at {w}x{h}: {At(img, 500, 300)}");
            Assert.True(Gold(At(img, 750, 88)), $"coin at {w}x{h}: {At(img, 750, 88)}");
            Assert.True(Green(At(img, 170, 650)), $"single-player card at {w}x{h}: {At(img, 170, 650)}");
            Assert.True(Blue(At(img, 730, 650)), $"online card at {w}x{h}: {At(img, 730, 650)}");
            Assert.True(Gold(At(img, 1290, 650)), $"friends card at {w}x{h}: {At(img, 1290, 650)}");
        }
    }

    [WindowFact]
    public void The_single_player_table_shows_felt_rows_on_parchment()
    {
        var img = Shot(1280, 720, "single");
        Assert.True(Green(At(img, 260, 285)), $"row 0: {At(img, 260, 285)}");
        var paper = At(img, 960, 835);
        Assert.True(paper.r > 220 && paper.g > 205 && paper.b > 160, $"parchment: {paper}");
    }
}
