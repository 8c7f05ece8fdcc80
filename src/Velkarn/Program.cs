using Velkarn.Platform;
using Velkarn.Screens;

var launch = LaunchOptions.Parse(args, out var error);
if (error != null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(LaunchOptions.Usage);
    return 2;
}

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
host.Run();
return 0;
