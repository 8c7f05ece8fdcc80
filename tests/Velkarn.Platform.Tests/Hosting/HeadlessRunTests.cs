/*
 * Runs the real host loop without a window and checks that it ends by itself at the screenshot
 * time. The test resets the engine, redirects the folders and registers the scene before it builds
 * the host, since Run blocks until the game quits. Afterwards it checks the quit notices, the
 * saved preferences and the frame statistics.
 */
namespace Velkarn.Platform.Tests.Hosting;

[Collection("engine")]
public class HeadlessRunTests
{
    sealed class QuitWatcher : Behaviour
    {
        public int quits;
        public override void OnApplicationQuit() => quits++;
    }

    [Fact]
    public void HeadlessRunWithAScreenshotPathQuitsAtThatTimeAndSavesPrefs()
    {
        TestHost.ResetEngine();
        var dir = Path.Combine(Path.GetTempPath(), "velkarn-run-" + Guid.NewGuid().ToString("N"));
        Application.OverrideFolders(Path.Combine(dir, "data"), Path.Combine(dir, "config"));
        Debug.writeToConsole = false;
        try
        {
            QuitWatcher? watcher = null;
            SceneManager.RegisterScene("Start", _ => watcher = new Node("W").AddComponent<QuitWatcher>());
            int quittingEvents = 0;
            Application.quitting += () => quittingEvents++;
            using var host = new GameHost(new GameHostOptions { Headless = true, StartScene = "Start", ScreenshotPath = Path.Combine(dir, "never.png"), ScreenshotAfterSeconds = 0.25f });
            var started = DateTime.UtcNow;
            // Save is never called here, so the file found later shows that quitting writes the
            // preferences.
            PlayerPrefs.SetInt("runs", 1);
            host.Run();

            // The lower bound, just under the 0.25 seconds asked for, shows that the loop keeps to
            // real time instead of racing through frames.
            Assert.InRange((DateTime.UtcNow - started).TotalSeconds, 0.2, 5);
            Assert.InRange(Time.unscaledTime, 0.25f, 1f);
            Assert.Equal(1, watcher!.quits);
            Assert.Equal(1, quittingEvents);
            // Without a window the path only sets when to quit; no picture is written.
            Assert.False(File.Exists(Path.Combine(dir, "never.png")));
            Assert.True(File.Exists(PlayerPrefs.filePath));
            Assert.True(host.frameStats.count >= 10);
            Assert.True(host.frameStats.median > 0);
        }
        finally
        {
            // Reset comes first so that the engine lets go of the folder before it is deleted.
            TestHost.ResetEngine();
            Directory.Delete(dir, recursive: true);
        }
    }
}
