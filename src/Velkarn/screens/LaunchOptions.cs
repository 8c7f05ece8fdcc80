using System.Globalization;

namespace Velkarn.Screens;

/// <summary>The command line of the game: which screen to open, window size, headless runs, screenshots, frame timing.</summary>
public sealed class LaunchOptions
{
    public string Scene { get; private set; } = SceneRegistry.DefaultScene;
    public bool Headless { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public float ScreenshotAfterSeconds { get; private set; } = 2f;
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    /// <summary>The window's size came on the command line, so the remembered one is not restored.</summary>
    public bool SizeGiven { get; private set; }
    /// <summary>Frames to time before printing the median frame time and quitting; 0 = off.</summary>
    public int FrameReport { get; private set; }
    /// <summary>--help: print the usage and stop.</summary>
    public bool Help { get; private set; }
    /// <summary>Print how long after process start this screen drew its first frame, then quit (start-up benchmark).</summary>
    public string? FirstFrameOf { get; private set; }
    /// <summary>The screen boot opens when done, in place of the main menu (developer switch).</summary>
    public string? AfterBoot { get; private set; }
    /// <summary>--verbose: every debug log line on the terminal too, not only warnings and errors.</summary>
    public bool Verbose { get; private set; }
    /// <summary>Paint the launcher icon into this PNG file and quit (used when building release bundles).</summary>
    public string? WriteIconPath { get; private set; }
    /// <summary>--replay: a record file to open on the replay screen, or "last" for the newest kept match.</summary>
    public string? Replay { get; private set; }
    /// <summary>"--key=value" settings, passed on untouched to the app's settings.</summary>
    public List<string> Settings { get; } = [];

    public const string Usage =
        "usage: Velkarn [options] [--setting_name=value ...]\n" +
        "  --scene NAME               open this screen instead of the boot screen\n" +
        "  --width W --height H       window size in pixels (default 1280 x 720)\n" +
        "  --headless                 run without a window\n" +
        "  --screenshot PATH          save a PNG of the window and quit ...\n" +
        "  --after SECONDS            ... after this much game time (default 2)\n" +
        "  --frame-report FRAMES      time this many frames, print the median frame time and quit\n" +
        "  --first-frame-of NAME      print the time from process start to this screen's first frame and quit\n" +
        "  --after-boot NAME          the screen boot opens when done (default MainScene)\n" +
        "  --verbose                  show every log line on the terminal (default: warnings and errors)\n" +
        "  --write-icon PATH          paint the launcher icon (256 x 256 PNG) into PATH and quit\n" +
        "  --replay PATH|last         watch a recorded match (with --headless: print its plays and final board digest)\n" +
        "  --help                     print this text\n" +
        "  --setting_name=value       override a setting, e.g. --game_server_host=192.168.1.20, --embedded_servers=false\n" +
        "  " + QuillonFamilyGames.Sequence.OfflineLaunchOptions.Usage + "\n";

    /// <summary>Reads the arguments; a wrong one gives an error text instead of options.</summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new LaunchOptions();
        error = null;
        for (int i = 0; i < args.Count && error == null; i++)
        {
            string flag = args[i];
            string? Value() => i + 1 < args.Count ? args[++i] : null;
            if (QuillonFamilyGames.Sequence.OfflineLaunchOptions.Owns(flag, out bool offlineTakesValue))
            {
                // The offline match reads its own flags from the same command line.
                if (offlineTakesValue) i++;
                continue;
            }
            switch (flag)
            {
                case "--headless": o.Headless = true; break;
                case "--help" or "-h": o.Help = true; break;
                case "--verbose": o.Verbose = true; break;
                case "--write-icon":
                    o.WriteIconPath = Value();
                    if (string.IsNullOrWhiteSpace(o.WriteIconPath)) error = "--write-icon needs a file path";
                    break;
                // A name no screen has would leave the run waiting for that screen for ever.
                case "--first-frame-of":
                    o.FirstFrameOf = SceneName(flag, Value(), ref error);
                    break;
                case "--after-boot":
                    o.AfterBoot = SceneName(flag, Value(), ref error);
                    break;
                case "--scene":
                    o.Scene = SceneName(flag, Value(), ref error) ?? o.Scene;
                    break;
                case "--replay":
                    o.Replay = Value();
                    if (string.IsNullOrWhiteSpace(o.Replay)) error = "--replay needs a record file or \"last\"";
                    else o.Scene = "ReplayScene";
                    break;
                case "--screenshot":
                    o.ScreenshotPath = Value();
                    if (string.IsNullOrWhiteSpace(o.ScreenshotPath)) error = "--screenshot needs a file path";
                    break;
                case "--after":
                    if (!TryFloat(Value(), out var after) || after < 0) error = "--after needs a number of seconds";
                    else o.ScreenshotAfterSeconds = after;
                    break;
                case "--width":
                    if (!TryInt(Value(), out var w) || w < 320) error = "--width needs a whole number of at least 320";
                    else (o.Width, o.SizeGiven) = (w, true);
                    break;
                case "--height":
                    if (!TryInt(Value(), out var h) || h < 240) error = "--height needs a whole number of at least 240";
                    else (o.Height, o.SizeGiven) = (h, true);
                    break;
                case "--frame-report":
                    if (!TryInt(Value(), out var n) || n < 1) error = "--frame-report needs a frame count of at least 1";
                    else o.FrameReport = n;
                    break;
                case not null when flag.StartsWith("--", StringComparison.Ordinal) && flag.Contains('='):
                    o.Settings.Add(flag);
                    break;
                default:
                    error = $"unknown argument '{flag}'";
                    break;
            }
        }
        return o;
    }

    static string? SceneName(string flag, string? name, ref string? error)
    {
        if (string.IsNullOrWhiteSpace(name))
            error = flag + " needs a scene name";
        else if (!SceneRegistry.Contains(name))
            error = $"unknown scene '{name}' (known: {string.Join(", ", SceneRegistry.Names)})";
        else
            return name;
        return null;
    }

    static bool TryInt(string? s, out int v) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v);
    static bool TryFloat(string? s, out float v) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v);
}
