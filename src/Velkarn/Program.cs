using QuillonFamilyGames.Sequence;
using Velkarn.Platform;
using Velkarn.Screens;

var launch = LaunchOptions.Parse(args, out var error);
if (launch.Help)
{
    Console.Out.Write(LaunchOptions.Usage);
    return 0;
}
var offline = OfflineLaunchOptions.Parse(args, out var offlineError);
if ((error ?? offlineError) is string wrong)
{
    Console.Error.WriteLine(wrong);
    Console.Error.Write(LaunchOptions.Usage);
    return 2;
}
// The file log keeps every line; a player's terminal gets only what needs a look.
Debug.consoleShowsInfo = launch.Verbose;
if (launch.WriteIconPath is string iconPath)
{
    return ArtPng.Write(Velkarn.Art.IconPainter.Icon, 256, iconPath) ? 0 : 1;
}
AppSettings.Load(launch.Settings.ToArray());
QuillonFamilyGames.TransportSecurity.ApplyToHttp();
if (offline.IsSet) OfflineLaunchOptions.Current = offline;
// --autoplay plays the local seat of an online match too.
if (offline.AutoPlay) MultiplayerScene.AutoPlay = true;
QuillonFamilyGames.WindowKeeper.restoreGeometry = !launch.SizeGiven && !launch.Headless && launch.ScreenshotPath == null && launch.FrameReport == 0;
if (launch.AfterBoot != null) BootLayout.AfterBootScene = launch.AfterBoot;
if (launch.Replay != null)
{
    ReplaySource.Requested = launch.Replay;
    // Without a window the record is only checked: its plays and the final board's digest, for tools and tests.
    if (launch.Headless) return ReplayCheck.Print(launch.Replay, Console.Out, Console.Error);
}

// Pure CPU work the first screen needs, done on the pool while the window opens.
Velkarn.Art.GameSounds.SynthesiseInBackground();
SceneRegistry.RegisterAll();
using var host = new GameHost(new GameHostOptions
{
    Headless = launch.Headless,
    WindowWidth = launch.Width,
    WindowHeight = launch.Height,
    StartScene = launch.Scene,
    ScreenshotPath = launch.ScreenshotPath,
    ScreenshotAfterSeconds = launch.ScreenshotAfterSeconds,
    Title = "Velkarn",
});

if (launch.FrameReport > 0)
{
    Console.WriteLine(FrameReport.Run(host, launch.FrameReport));
    return 0;
}
if (launch.FirstFrameOf != null)
{
    host.Start();
    FirstFrameReport.Watch(launch.FirstFrameOf);
}
host.Run();
return 0;
