/*
 * Runs the built game under a virtual display, lets it save a screenshot and checks the colours at
 * chosen points of the menu. Shot starts the process with its own home and data directories and
 * loads the picture, At turns a point of the 1920x1080 reference canvas into a pixel, and Green,
 * Blue and Gold judge that pixel by the distance between its channels. The Debug build of the game
 * has to exist beforehand, because AppPath only builds the path to it.
 */
using System.Diagnostics;
using System.Numerics;
using QuillonFamilyGames;
using Velkarn.Platform;
using Velkarn.Tests.Offline;
using Velkarn.Tests.Window;

namespace Velkarn.Tests.Lobby;

/// <summary>The main menu and its single-player table in a real window, read back from screenshots.</summary>
public class MenuWindowTests
{
    /// <summary>
    /// A null openPanel shows the plain menu; otherwise the name goes to the game in an environment
    /// variable. Success means that the picture exists, not that the exit code was zero.
    /// </summary>
    static PngImage Shot(int width, int height, string? openPanel)
    {
        var dir = Directory.CreateTempSubdirectory("velkarn-menu-shot");
        var png = Path.Combine(dir.FullName, "shot.png");
        var psi = new ProcessStartInfo("xvfb-run")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = dir.FullName,
        };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1920x1080x24", "dotnet", AppPath(), "--scene", MainScene.Name,
                     "--width", width.ToString(), "--height", height.ToString(), "--screenshot", png, "--after", "2" })
            psi.ArgumentList.Add(a);
        if (openPanel != null)
            psi.Environment[MainSceneUiHandler.OpenPanelVariable] = openPanel;
        // Home, data and config all point into the temporary directory and the two overrides are
        // removed, so a developer's own profile and settings do not change the picture.
        psi.Environment["HOME"] = dir.FullName;
        psi.Environment.Remove("VELKARN_DATA_DIR");
        psi.Environment.Remove("VELKARN_CONFIG_DIR");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(dir.FullName, "data");
        // A player who has chosen an avatar: on a first run the profile panel would cover the menu.
        var data = Directory.CreateDirectory(Path.Combine(dir.FullName, "data", "velkarn"));
        File.WriteAllText(Path.Combine(data.FullName, "prefs.json"),
            """{"_firstTime":{"type":"string","value":"False"},"_avtarindex":{"type":"int","value":"3"}}""");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(dir.FullName, "config");
        using var game = Process.Start(psi)!;
        // Standard error is read in the background while standard output is drained here. Reading
        // them one after the other could hang once the game filled the pipe nobody was reading.
        var output = game.StandardError.ReadToEndAsync();
        game.StandardOutput.ReadToEnd();
        if (!game.WaitForExit(TimeSpan.FromSeconds(60)))
            game.Kill(entireProcessTree: true);
        Assert.True(File.Exists(png), "no screenshot; the game said:\n" + output.Result);
        return PngImage.Load(png);
    }

    /// <summary>
    /// Climbs from the test binaries to the folder holding Velkarn.slnx. Configuration and
    /// framework are fixed in the returned path, so a change of either has to be made here too.
    /// </summary>
    static string AppPath()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Velkarn.slnx")))
            dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, "src", "Velkarn", "bin", "Debug", "net10.0", "Velkarn.dll");
    }

    /// <summary>
    /// Both tested sizes are exactly 16:9, so the match value is 0. At 1280x720 the canvas shrinks
    /// by two thirds, so reference x 750 lands near pixel 500. The clamp keeps a point on the edge
    /// inside the image.
    /// </summary>
    static (int r, int g, int b) At(PngImage img, float x, float y)
    {
        var fit = CanvasFit.Compute(new Vector2(img.Width, img.Height), new Vector2(1920, 1080), img.Width / (float)img.Height > 16f / 9f ? 1f : 0f);
        var p = fit.ReferenceToScreen(new Vector2(x, y));
        var (r, g, b) = img[Math.Clamp((int)p.X, 0, img.Width - 1), Math.Clamp((int)p.Y, 0, img.Height - 1)];
        return (r, g, b);
    }

    /// <summary>
    /// Comparing channels instead of exact colours leaves room for texture and shading: (40, 100,
    /// 60) is green, while an even grey fails all three tests.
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

    /// <summary>
    /// Parchment has no helper because it is bright in all three channels, so it is checked by
    /// lower limits, the lowest for blue.
    /// </summary>
    [WindowFact]
    public void The_single_player_table_shows_felt_rows_on_parchment()
    {
        var img = Shot(1280, 720, "single");
        Assert.True(Green(At(img, 260, 285)), $"row 0: {At(img, 260, 285)}");
        var paper = At(img, 960, 835);
        Assert.True(paper.r > 220 && paper.g > 205 && paper.b > 160, $"parchment: {paper}");
    }
}
