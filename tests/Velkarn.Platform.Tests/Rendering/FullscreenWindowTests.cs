/*
 * Drives one real window from a set size to fullscreen and back, reading the result through the
 * renderer, the Screen values and the window's own geometry. The host must have started before the
 * renderer can be used as a window control, and frames are run after each change before anything
 * is asserted. The engine is static, so it is reset before the host is made and again after it is
 * disposed.
 */
namespace Velkarn.Platform.Tests.Rendering;

/// <summary>Fullscreen and window geometry in a real window on the virtual display.</summary>
[Collection("engine")]
public class FullscreenWindowTests
{
    [WindowFact]
    public void Fullscreen_fills_the_monitor_and_switching_back_restores_the_window()
    {
        TestHost.ResetEngine();
        SceneManager.RegisterScene("Empty", s => new Node("Canvas").Stretch());
        var host = new GameHost(new GameHostOptions { WindowWidth = 1280, WindowHeight = 720, StartScene = "Empty" });
        try
        {
            host.Start();
            for (int i = 0; i < 3; i++) host.RunFrame();
            var window = Assert.IsAssignableFrom<IWindowControl>(host.renderer);
            var monitor = Assert.Single(window.monitors);
            // A size unlike the 1280 x 720 the host opened with shows that leaving fullscreen
            // restores the latest window, not the start options.
            window.Apply(new WindowGeometry(40, 30, 1300, 740, false));
            for (int i = 0; i < 5; i++) host.RunFrame();
            var before = window.geometry;
            Assert.Equal((1300, 740), (before.width, before.height));

            window.SetFullscreen(true);
            for (int i = 0; i < 5; i++) host.RunFrame();
            Assert.True(window.isFullscreen);
            Assert.Equal((monitor.Width, monitor.Height), (host.renderer.ScreenSize.X, host.renderer.ScreenSize.Y));
            Assert.Equal((monitor.Width, monitor.Height), ((float)Screen.width, (float)Screen.height));
            // What is kept for the next start while fullscreen is the window it came from.
            Assert.Equal(before, window.geometry);

            window.SetFullscreen(false);
            for (int i = 0; i < 5; i++) host.RunFrame();
            Assert.False(window.isFullscreen);
            Assert.Equal((1300f, 740f), (host.renderer.ScreenSize.X, host.renderer.ScreenSize.Y));
            // The size alone is compared after the return; the position is left out.
            Assert.Equal((1300, 740), (window.geometry.width, window.geometry.height));
        }
        finally
        {
            host.Dispose();
            TestHost.ResetEngine();
        }
    }
}
