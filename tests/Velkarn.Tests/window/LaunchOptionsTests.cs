/*
 * Pins down what the game's command line accepts. Most tests hand an argument array to
 * LaunchOptions.Parse and look at two results: the options, and an error text that is null when
 * the arguments are accepted. The last test instead starts the built program as a separate process
 * and checks what it prints and its exit code.
 */
using Velkarn.Screens;

namespace Velkarn.Tests.Window;

public class LaunchOptionsTests
{
    [Fact]
    public void The_window_test_command_line_is_read_in_full()
    {
        // The last argument, in the form name=value, is not consumed as a launch switch: it must
        // come out whole in Settings, dashes included.
        var o = LaunchOptions.Parse(["--scene", "ShowcaseScene", "--screenshot", "/tmp/x.png", "--after", "2.5",
            "--width", "1920", "--height", "1080", "--headless", "--frame-report", "300", "--game_server_port=29000"], out var error);
        Assert.Null(error);
        Assert.Equal(("ShowcaseScene", "/tmp/x.png", 2.5f), (o.Scene, o.ScreenshotPath, o.ScreenshotAfterSeconds));
        Assert.Equal((1920, 1080, true, 300), (o.Width, o.Height, o.Headless, o.FrameReport));
        Assert.Equal(["--game_server_port=29000"], o.Settings);
    }

    [Fact]
    public void The_offline_match_flags_pass_through_to_their_own_parser()
    {
        // Both parsers get the same array, so each has to let the other's flags pass: --room means
        // nothing to the window options, nor --width to the offline ones. A parser that refused
        // unknown flags here would break the offline start.
        string[] args = ["--scene", "OfflineScene", "--room", "3", "--autoplay", "--timescale", "8", "--width", "1920"];
        var o = LaunchOptions.Parse(args, out var error);
        var offline = QuillonFamilyGames.Sequence.OfflineLaunchOptions.Parse(args, out var offlineError);

        Assert.Null(error);
        Assert.Null(offlineError);
        Assert.Equal(("OfflineScene", 1920), (o.Scene, o.Width));
        Assert.Equal((3, true, 8f), (offline.Room, offline.AutoPlay, offline.TimeScale));
    }

    [Fact]
    public void With_no_arguments_the_default_scene_opens_in_a_1280_by_720_window()
    {
        var o = LaunchOptions.Parse([], out var error);
        Assert.Null(error);
        Assert.Equal((SceneRegistry.DefaultScene, 1280, 720, false, (string?)null), (o.Scene, o.Width, o.Height, o.Headless, o.ScreenshotPath));
        // The default has to be a registered scene, or a start without arguments would name a
        // screen that does not exist.
        Assert.True(SceneRegistry.Contains(o.Scene));
    }

    /// <summary>
    /// The cases cover a switch without its value, text where a number belongs, and numbers out of
    /// range (a height of 100, a delay of -1, a report every 0 frames). Scene names are matched by
    /// case: "mainscene" is refused, while "MainScene" is accepted in the test below.
    /// </summary>
    [Theory]
    [InlineData("--scene")]
    [InlineData("--scene", "NoSuchScene")]
    [InlineData("--width", "wide")]
    [InlineData("--height", "100")]
    [InlineData("--after", "-1")]
    [InlineData("--screenshot")]
    [InlineData("--frame-report", "0")]
    [InlineData("--fullscreen")]
    [InlineData("--first-frame-of")]
    [InlineData("--after-boot")]
    [InlineData("--after-boot", "NoSuchScene")]
    [InlineData("--first-frame-of", "mainscene")]
    [InlineData("--write-icon")]
    public void A_wrong_argument_gives_an_error_text(params string[] args)
    {
        LaunchOptions.Parse(args, out var error);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void The_benchmark_and_boot_switches_are_read()
    {
        var o = LaunchOptions.Parse(["--first-frame-of", "MainScene", "--after-boot", "ShowcaseScene", "--help", "--verbose",
            "--write-icon", "/tmp/icon.png"], out var error);
        Assert.Null(error);
        Assert.Equal(("MainScene", "ShowcaseScene", true), (o.FirstFrameOf, o.AfterBoot, o.Help));
        Assert.Equal((true, "/tmp/icon.png"), (o.Verbose, o.WriteIconPath));
        // A second parse without arguments shows that Verbose is off unless asked for.
        Assert.False(LaunchOptions.Parse([], out _).Verbose);
    }

    [Fact]
    public async Task Help_prints_the_usage_on_standard_output_and_exits_cleanly()
    {
        var app = Path.Combine(AppContext.BaseDirectory, "Velkarn.dll");
        using var process = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("dotnet", [app, "--help"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        // Reading of standard output begins before standard error is awaited, so both pipes are
        // drained together. Read one after the other, a child that filled the unread pipe would
        // block, and the test with it.
        var reading = process.StandardOutput.ReadToEndAsync();
        var errors = await process.StandardError.ReadToEndAsync();
        var output = await reading;
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        // ExitCode can be read only once the process has ended; the token turns a hang at this
        // point into a failure after 30 seconds.
        await process.WaitForExitAsync(limit.Token);

        Assert.Equal(0, process.ExitCode);
        Assert.Equal("", errors);
        Assert.StartsWith("usage: Velkarn", output);
        foreach (var flag in new[] { "--scene", "--headless", "--screenshot", "--after", "--frame-report", "--first-frame-of", "--after-boot", "--room", "--autoplay" })
            Assert.Contains(flag, output);
    }
}
