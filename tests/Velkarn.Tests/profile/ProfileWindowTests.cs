/*
 * Draws the panels in a real window, saves a picture of each and samples a few pixels to prove
 * that the expected colours arrived. ProfileFixture owns the node tree and advances time, while
 * RaylibRenderer draws that tree as it stands. RenderAll therefore repeats one cycle: show a
 * panel, step the host, shoot, sample, hide. Sample points are given in 1920 by 1080 reference
 * units and mapped to pixels by At, so the same checks serve both window sizes.
 */
using System.Numerics;
using QuillonFamilyGames;
using Velkarn.Art;
using Velkarn.Platform;
using Velkarn.Tests.Window;

namespace Velkarn.Tests.Rewards;

/// <summary>
/// Renders the profile, settings, name editor and rating panels into a real window: run under a display
/// (xvfb-run) with VELKARN_WINDOW_TESTS=1. The panels are driven headless as in the other tests; a window
/// renderer draws the same tree and saves a PNG per panel and size.
/// </summary>
public sealed class PanelWindowFactAttribute : FactAttribute
{
    /// <summary>
    /// A non-empty Skip makes xUnit report the test as skipped, with this text as the reason,
    /// instead of running it. The opt-in variable is looked at first, so an ordinary run is told
    /// about that and not about the display.
    /// </summary>
    public PanelWindowFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("VELKARN_WINDOW_TESTS") != "1")
            Skip = "set VELKARN_WINDOW_TESTS=1 and run under xvfb-run to render the panels in a real window";
        else if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs a display: run under xvfb-run";
    }
}

/// <summary>
/// Tests in the same xUnit collection do not run in parallel with one another, which keeps those
/// sharing this one from opening windows at the same time.
/// </summary>
[Collection(Serial.Window)]
public class ProfileWindowTests
{
    /// <summary>
    /// Falls back to the system's temporary folder when VELKARN_SHOT_DIR is unset. CreateDirectory
    /// does nothing if the folder exists, so repeated runs reuse it.
    /// </summary>
    static string ShotDir()
    {
        var dir = Path.Combine(Environment.GetEnvironmentVariable("VELKARN_SHOT_DIR") ?? Path.Combine(Path.GetTempPath(), "velkarn-shots"), "rewards");
        Directory.CreateDirectory(dir);
        return dir;
    }

    static PngImage Shoot(RaylibRenderer renderer, string file)
    {
        var roots = SceneManager.GetActiveScene().GetRootGameObjects();
        // Glyphs a text asks for arrive with the next frame.
        renderer.Render(roots);
        renderer.Render(roots);
        // The third pass is the one written to disk, after two that let the glyphs arrive. The
        // picture is then loaded from the file, so the samples test what was really saved.
        Assert.True(renderer.Render(roots, file), "no screenshot written: " + file);
        return PngImage.Load(file);
    }

    /// <summary>
    /// Converts a reference point to a pixel with the fit for this picture's size. Both tested
    /// sizes are 16 to 9, which is not wider than the limit, so the last argument is 0; the
    /// reference centre 960, 540 lands on 640, 360 at 1280 by 720. Clamping keeps a point on the
    /// far edge inside the picture.
    /// </summary>
    static (int r, int g, int b) At(PngImage img, Vector2 reference)
    {
        var fit = CanvasFit.Compute(new Vector2(img.Width, img.Height), new Vector2(1920, 1080), img.Width / (float)img.Height > 16f / 9f ? 1f : 0f);
        var p = fit.ReferenceToScreen(reference);
        var (r, g, b) = img[Math.Clamp((int)p.X, 0, img.Width - 1), Math.Clamp((int)p.Y, 0, img.Height - 1)];
        return (r, g, b);
    }

    /// <summary>
    /// Colour channels run from 0 to 1 and pixels from 0 to 255, hence the scaling. Each channel
    /// has to be within the tolerance by itself: for #3F6FB5, whose red is 63, a tolerance of 60
    /// takes reds from about 4 to 122.
    /// </summary>
    static bool Near((int r, int g, int b) c, Color want, int tolerance = 40) =>
        Math.Abs(c.r - want.r * 255) < tolerance && Math.Abs(c.g - want.g * 255) < tolerance && Math.Abs(c.b - want.b * 255) < tolerance;

    static Vector2 Centre(Node n) => n.worldRect.Center;

    [PanelWindowFact]
    public void Every_panel_renders_at_1280_by_720() => RenderAll(1280, 720);

    [PanelWindowFact]
    public void Every_panel_renders_at_1920_by_1080() => RenderAll(1920, 1080);

    static void RenderAll(int width, int height)
    {
        var dir = ShotDir();
        using var f = new ProfileFixture();
        LocalPlayer.name = "Mira";
        LocalPlayer.serverID = "S1042";
        LocalPlayer.balance = 1234567;
        LocalPlayer.level = 7;
        LocalPlayer.levelProgress = LocalPlayer.GetLevelLimit() * 0.6f;
        LocalPlayer.AvtarIndex = 4;
        var g = RewardsAndStats.GlobalStats;
        (g.GamePlayed, g.GameWon, g.TotalEarning, g.SequenceMade, g.WinStreak) = (148, 83, "1250000", 212, 6);
        var s = RewardsAndStats.Stats_Sequence;
        (s.GamePlayed, s.GameWon, s.TotalEarning, s.BiggestWin) = (148, 83, "1250000", "40000");

        // The menu's felt under the panels, as a player sees them.
        var felt = UiKit.Stretch(new Node("Felt", f.fx.ActiveCanvas()));
        UiKit.Picture(felt, ArtKeys.Felt);
        // Earlier siblings are drawn first, so the felt has to lead the list or it would cover the
        // panels built before it.
        felt.SetAsFirstSibling();

        using var renderer = new RaylibRenderer();
        renderer.Initialize(new GameHostOptions { WindowWidth = width, WindowHeight = height, Title = "Velkarn" });
        string Name(string what) => Path.Combine(dir, $"{what}-{width}x{height}.png");

        f.profile.Display();
        f.host.Step(0.3f);
        var avatars = Shoot(renderer, Name("profile-avatars"));
        var firstTile = f.profile.Avatar_Parent!.GetChild(0);
        Assert.True(Near(At(avatars, Centre(firstTile) + new Vector2(0, -60)), Color.FromHex("#3F6FB5"), 60), $"no first avatar tile: {At(avatars, Centre(firstTile))}");
        Assert.True(Near(At(avatars, new Vector2(700, 890)), Palette.Parchment, 40), $"no panel parchment: {At(avatars, new Vector2(700, 890))}");

        f.profile.LoadStatsSection();
        f.host.Step(0.3f);
        var stats = Shoot(renderer, Name("profile-stats"));
        var row = f.profile.StatsSection!.GetComponent<ProfilePanel_Stats>()!.GlobalStatsBar_Parent!.GetChild(0);
        var strip = At(stats, Centre(row) + new Vector2(30, 36)); // below the texts, inside the strip
        // The three channels add up to 765 for white; a sum under 300 means an average below 100,
        // dark enough to tell the strip from the parchment.
        Assert.True(strip.r + strip.g + strip.b < 300, $"no dark statistics row: {strip}");
        f.profile.Hide();

        f.settings.Display();
        f.host.Step(0.1f);
        var settings = Shoot(renderer, Name("settings"));
        Assert.True(At(settings, Centre(f.settings.SoundToggle!)).g > 120, "the sound switch shows its green on mark");
        // These two switches are expected to be off on a fresh host, so red has to exceed green by
        // more than 60.
        foreach (var look in new[] { f.settings.ColourBlindToggle!, f.settings.HighContrastToggle! })
        {
            var off = At(settings, Centre(look) + new Vector2(-85, 12)); // the button face, beside its label
            Assert.True(off.r > off.g + 60, $"the {look.name} switch does not show its red off mark: {off}");
        }
        f.settings.Hide();

        f.nameChange.Display();
        f.nameChange.InputBox!.text = "Mira Vale";
        f.host.Step(0.1f);
        Shoot(renderer, Name("name-editor"));
        f.nameChange.Hide();

        // Index 0 puts the player back to having no avatar, the state in which AutoDisplay offers
        // the first choice.
        LocalPlayer.AvtarIndex = 0;
        f.profile.AutoDisplay();
        f.host.Step(0.3f);
        Shoot(renderer, Name("profile-first-start"));
        f.profile.Hide();

        f.fx.showRatingsDialog();
        f.host.Step(0.4f);
        var rating = Shoot(renderer, Name("rating-prompt"));
        var star = At(rating, new Vector2(960, 410));
        // Gold is strong in red and green but weak in blue; the limit on blue keeps a white or
        // pale pixel from passing.
        Assert.True(star.r > 200 && star.g > 150 && star.b < 150, $"no gold star on the rating prompt: {star}");
    }
}
