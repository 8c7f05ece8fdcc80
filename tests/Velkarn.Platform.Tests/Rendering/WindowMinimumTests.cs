using System.Numerics;
using RL = Raylib_cs.Raylib;

namespace Velkarn.Platform.Tests.Rendering;

/// <summary>The window's minimum size and the smallest text it draws, in a real window.</summary>
[Collection("engine")]
public class WindowMinimumTests
{
    static void Build(Scene s)
    {
        var canvas = new Node("Canvas") { tag = "canvas" };
        canvas.AddComponent<CanvasScaler>().matchWidthOrHeight = 0;
        canvas.Stretch();
        // Asks for 12 reference units: 5 pixels at the minimum window without a floor.
        var label = new Node("Small", canvas) { anchorMin = Vector2.Zero, anchorMax = Vector2.Zero, pivot = Vector2.Zero, sizeDelta = new Vector2(600, 80), anchoredPosition = new Vector2(100, 100) };
        var t = label.AddComponent<Text>();
        t.text = "fine print";
        t.fontSize = 12;
        t.color = Color.white;
        // Auto-fit would shrink this to its minimum of 10 units to squeeze it into a box far too small.
        var squeezed = new Node("Squeezed", canvas) { anchorMin = Vector2.Zero, anchorMax = Vector2.Zero, pivot = Vector2.Zero, sizeDelta = new Vector2(60, 20), anchoredPosition = new Vector2(100, 300) };
        var st = squeezed.AddComponent<Text>();
        st.text = "a caption much wider than its box";
        st.fontSize = 40;
        st.autoFit = true;
        st.wrap = false;
        st.color = Color.white;
    }

    static (GameHost host, RaylibRenderer renderer) Open(int width, int height)
    {
        TestHost.ResetEngine();
        SceneManager.RegisterScene("Minimum", Build);
        var host = new GameHost(new GameHostOptions { WindowWidth = width, WindowHeight = height, StartScene = "Minimum" });
        host.Start();
        host.RunFrame();
        return (host, Assert.IsType<RaylibRenderer>(host.renderer));
    }

    [WindowFact]
    public void A_window_asked_smaller_than_the_minimum_opens_at_the_minimum_and_stays_there()
    {
        var (host, renderer) = Open(800, 600);
        try
        {
            var min = new GameHostOptions();
            Assert.Equal(new Vector2(min.MinWindowWidth, min.MinWindowHeight), renderer.MinimumSize);
            Assert.True(renderer.ScreenSize.X >= min.MinWindowWidth && renderer.ScreenSize.Y >= min.MinWindowHeight,
                $"opened at {renderer.ScreenSize}");
            Assert.Equal(new Vector2(Screen.width, Screen.height), renderer.ScreenSize);

            // Shrunk from outside (a desktop that ignores the window's size hints): the next frames put it back.
            RL.SetWindowSize(700, 400);
            for (int i = 0; i < 10; i++) host.RunFrame();
            Assert.True(renderer.ScreenSize.X >= min.MinWindowWidth && renderer.ScreenSize.Y >= min.MinWindowHeight,
                $"shrunk to {renderer.ScreenSize}");
        }
        finally
        {
            host.Dispose();
            TestHost.ResetEngine();
        }
    }

    [WindowFact]
    public void At_the_minimum_size_no_text_is_drawn_under_the_readable_height()
    {
        var (host, renderer) = Open(1024, 576);
        try
        {
            for (int i = 0; i < 3; i++) host.RunFrame();
            float floor = new GameHostOptions().MinTextPixels;
            Assert.True(renderer.LastFrameSmallestTextPixels >= floor - 0.01f,
                $"smallest text {renderer.LastFrameSmallestTextPixels:0.0} px, under {floor} px");
            // The squeezed caption stays readable and is reported as not fitting, for layouts to fix.
            Assert.Contains("Canvas/Squeezed", renderer.LastFrameTextOverflows);
            Assert.DoesNotContain("Canvas/Small", renderer.LastFrameTextOverflows);
        }
        finally
        {
            host.Dispose();
            TestHost.ResetEngine();
        }
    }
}
