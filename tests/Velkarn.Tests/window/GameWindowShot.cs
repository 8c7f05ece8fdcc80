using System.Diagnostics;
using System.Numerics;
using Velkarn.Platform;

namespace Velkarn.Tests.Window;

/// <summary>
/// Runs the real game in a window under a virtual display, on a fresh profile, and reads back the
/// screenshot it takes; and samples such a screenshot at a point of the 1920 x 1080 reference layout.
/// </summary>
public static class GameWindowShot
{
    /// <summary>A player who has already chosen a name and an avatar, so the menu opens bare.</summary>
    public const string ReturningPlayerPrefs =
        """{"_avtarindex":{"type":"int","value":"3"},"_firstTime":{"type":"string","value":"False"}}""";

    /// <param name="keepAs">When VELKARN_SHOT_DIR is set, the shot is also kept there under this name.</param>
    /// <param name="prefs">The preference file the run starts from; none gives a first start.</param>
    public static PngImage Take(string scene, int width, int height, float after,
        IEnumerable<string>? extraArgs = null, IReadOnlyDictionary<string, string>? environment = null, string? keepAs = null,
        string? prefs = null)
    {
        var dir = Directory.CreateTempSubdirectory("velkarn-window-shot");
        var png = Path.Combine(dir.FullName, "shot.png");
        var data = Path.Combine(dir.FullName, "data");
        Directory.CreateDirectory(data);
        if (prefs != null)
            File.WriteAllText(Path.Combine(data, "prefs.json"), prefs);
        var psi = new ProcessStartInfo("xvfb-run")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = dir.FullName,
        };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1920x1080x24", "dotnet", AppPath(), "--scene", scene,
                     "--width", width.ToString(), "--height", height.ToString(),
                     "--screenshot", png, "--after", after.ToString(System.Globalization.CultureInfo.InvariantCulture), "--verbose" })
            psi.ArgumentList.Add(a);
        foreach (var a in extraArgs ?? [])
            psi.ArgumentList.Add(a);
        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
            psi.Environment[key] = value;
        // A fresh profile folder, so the run starts from the defaults.
        psi.Environment["HOME"] = dir.FullName;
        psi.Environment["VELKARN_DATA_DIR"] = data;
        psi.Environment["VELKARN_EMBEDDED_SERVERS_DIR"] = data;
        psi.Environment["VELKARN_CONFIG_DIR"] = Path.Combine(dir.FullName, "config");
        using var game = Process.Start(psi)!;
        var said = new System.Text.StringBuilder();
        game.ErrorDataReceived += (_, e) =>
        {
            lock (said) said.AppendLine(e.Data);
        };
        game.BeginErrorReadLine();
        game.StandardOutput.ReadToEnd();
        if (!game.WaitForExit(TimeSpan.FromSeconds(after + 60)))
            game.Kill(entireProcessTree: true);
        game.WaitForExit(); // the error stream's last lines
        string output;
        lock (said) output = said.ToString();
        Assert.True(File.Exists(png), "no screenshot; the game said:\n" + output);
        var shots = Environment.GetEnvironmentVariable("VELKARN_SHOT_DIR");
        if (keepAs != null && !string.IsNullOrEmpty(shots))
        {
            Directory.CreateDirectory(shots);
            File.Copy(png, Path.Combine(shots, keepAs), overwrite: true);
        }
        return PngImage.Load(png);
    }

    public static string AppPath()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Velkarn.slnx")))
            dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, "src", "Velkarn", "bin", "Debug", "net10.0", "Velkarn.dll");
    }

    public static CanvasFit Fit(PngImage img) =>
        CanvasFit.Compute(new Vector2(img.Width, img.Height), new Vector2(1920, 1080), img.Width / (float)img.Height > 16f / 9f ? 1f : 0f);

    /// <summary>The pixel under a point of the reference layout.</summary>
    public static (int r, int g, int b) At(PngImage img, Vector2 reference)
    {
        var p = Fit(img).ReferenceToScreen(reference);
        var (r, g, b) = img[Math.Clamp((int)p.X, 0, img.Width - 1), Math.Clamp((int)p.Y, 0, img.Height - 1)];
        return (r, g, b);
    }
}
