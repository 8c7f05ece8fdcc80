using System.Diagnostics;
using System.Numerics;
using QuillonFamilyGames.Sequence;
using Velkarn.Art;
using Velkarn.Platform;
using Velkarn.Tests.Window;

namespace Velkarn.Tests.Offline;

/// <summary>
/// A test that opens the real game window under a virtual X display. They take most of a minute, so they
/// run only when VELKARN_WINDOW_TESTS=1, and only where xvfb-run exists.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public const string Variable = "VELKARN_WINDOW_TESTS";

    public WindowFactAttribute()
    {
        if (Environment.GetEnvironmentVariable(Variable) != "1")
            Skip = $"set {Variable}=1 to open real game windows";
        else if (!File.Exists("/usr/bin/xvfb-run"))
            Skip = "needs xvfb-run (apt-get install -y xvfb)";
    }
}

/// <summary>The offline match in a real window: screenshots read back for what must be on screen.</summary>
[Collection(Serial.Window)]
public class OfflineWindowTests
{
    static PngImage Shot(int width, int height, float after, string offlineFlags) =>
        GameWindowShot.Take(OfflineScene.Name, width, height, after,
            environment: new Dictionary<string, string> { [OfflineLaunchOptions.EnvironmentVariable] = offlineFlags });

    static CanvasFit Fit(PngImage img) => GameWindowShot.Fit(img);

    static (int r, int g, int b) At(PngImage img, Vector2 reference) => GameWindowShot.At(img, reference);

    /// <summary>A cell shows a card face when most of a 4 x 4 sample over its inner part is card-white.</summary>
    static bool ShowsFace(PngImage img, int row, int col)
    {
        var board = BoardBuilder.BoardCentre - BoardBuilder.CellPitch * 5;
        int light = 0;
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
            {
                var p = board + new Vector2((col + 0.2f + 0.2f * i) * BoardBuilder.CellPitch.X, (row + 0.2f + 0.2f * j) * BoardBuilder.CellPitch.Y);
                if (Light(At(img, p)))
                    light++;
            }
        return light >= 8;
    }

    static bool Light((int r, int g, int b) c) => c.r > 200 && c.g > 200 && c.b > 190;

    static bool Near((int r, int g, int b) c, Color want, int tolerance) =>
        Math.Abs(c.r - want.r * 255) < tolerance && Math.Abs(c.g - want.g * 255) < tolerance && Math.Abs(c.b - want.b * 255) < tolerance;

    [WindowFact]
    public void The_start_of_a_match_shows_the_felt_the_card_board_and_the_hand_at_1280_by_720()
    {
        var img = Shot(1280, 720, 3, "--room 0");
        Assert.Equal((1280, 720), (img.Width, img.Height));

        int faces = 0;
        for (int r = 0; r < 10; r++)
            for (int c = 0; c < 10; c++)
                if (!((r is 0 or 9) && (c is 0 or 9)) && ShowsFace(img, r, c))
                    faces++;
        Assert.True(faces >= 90, $"{faces} of 96 cells show a card face");

        var felt = At(img, new Vector2(280, 640));
        Assert.True(felt.g > felt.r + 20 && felt.g > felt.b, $"no felt between the team bars and the boosters: {felt}");
        // Seven cards fanned below the board: much of the hand's area is card-white (without the hand it is
        // felt). How much depends on the deal, since court cards and pips cover part of each face.
        int hand = 0, samples = 0;
        for (float x = 660; x <= 1260; x += 40)
            for (float y = 900; y <= 1030; y += 26, samples++)
                if (Light(At(img, new Vector2(x, y))))
                    hand++;
        Assert.True(hand * 3 > samples, $"{hand} of {samples} samples of the hand area are card-white");
    }

    [WindowFact]
    public void A_four_team_match_in_play_shows_chips_of_every_team_on_the_board()
    {
        var img = Shot(1920, 1080, 8, "--format 6 --autoplay --timescale 10 --turn-time 2");
        var fit = Fit(img);
        var topLeft = fit.ReferenceToScreen(BoardBuilder.BoardCentre - BoardBuilder.CellPitch * 5);
        var bottomRight = fit.ReferenceToScreen(BoardBuilder.BoardCentre + BoardBuilder.CellPitch * 5);
        var counts = new int[4];
        for (int y = (int)topLeft.Y; y < (int)bottomRight.Y; y += 2)
            for (int x = (int)topLeft.X; x < (int)bottomRight.X; x += 2)
            {
                var (r, g, b) = img[x, y];
                for (int t = 0; t < 4; t++)
                    if (Near((r, g, b), Palette.Team[t], 40))
                        counts[t]++;
            }
        Assert.All(counts, n => Assert.True(n > 40, "team chips on the board (sampled pixels): " + string.Join(", ", counts)));
    }

    [WindowFact]
    public void A_match_played_to_its_end_shows_the_result_over_a_dimmed_table()
    {
        var img = Shot(1920, 1080, 20, "--room 3 --sequences 1 --autoplay --timescale 50 --turn-time 2");
        // The result box (parchment) in the middle, between the ranking and the balance.
        var box = At(img, new Vector2(960, 640));
        Assert.True(box.r > 200 && box.g > 190 && box.b > 150, $"no result box at the centre: {box}");
        // The felt at the right edge is dimmed by the result background.
        var edge = At(img, new Vector2(1900, 700));
        Assert.True(edge.r + edge.g + edge.b < 120, $"the table behind the result is not dimmed: {edge}");
        // Only the result screen (not the win dialog before it) has the blue board toggle at the lower right.
        var toggle = At(img, new Vector2(1720, 1022));
        Assert.True(toggle.b > toggle.r + 60, $"no board toggle at the lower right: {toggle}");
    }
}
