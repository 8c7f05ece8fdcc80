/*
 * Checks in a real window that a frame put together from the static layer has the same pixels as
 * one drawn in full. Build lays out a scene of settled, turning, translucent, clipped and rotated
 * content. The test runs it until the still calls are in the layer, then renders the same nodes to
 * two image files, with the layer on and off. AssertSamePixels loads both files and compares them.
 */
using System.Numerics;
using RL = Raylib_cs.Raylib;
using static Velkarn.Platform.Tests.Rendering.TestBoxes;

namespace Velkarn.Platform.Tests.Rendering;

[Collection("engine")]
public class StaticLayerWindowTests
{
    /// <summary>Turns its node a little every frame, so the calls of the node and of what lies over it stay live.</summary>
    sealed class Spin : Behaviour
    {
        /// <summary>
        /// The angle changes with each update, so this node's calls never look the same two frames
        /// running and cannot settle.
        /// </summary>
        public override void Update() => node.localRotation += 3;
    }

    static void Build(Scene s)
    {
        Camera.main.backgroundColor = Color.FromHex("#202020");
        var canvas = new Node("Canvas") { tag = "canvas" };
        canvas.AddComponent<CanvasScaler>().matchWidthOrHeight = 0; // letterbox bars are part of the picture
        canvas.Stretch();
        ArtRegistry.Register("test/cloth", (c, a) =>
        {
            c.FillRect(a, Color.FromHex("#1E6B3A"));
            // Eight faint circles lie on top of each other, with radii from 0.5 down to 0.15 of
            // the height. The centre is blended eight times, so a slip in blending inside the
            // layer would show there.
            for (int i = 0; i < 8; i++) c.FillCircle(a.Center, a.Height * (0.5f - i * 0.05f), new Color(1, 1, 1, 0.06f));
        });
        ArtRegistry.Register("test/card", (c, a) =>
        {
            c.FillRoundedRect(a, a.Width * 0.1f, Color.white);
            c.DrawText("A♠", new Vector2(a.X + 6, a.Y + 4), a.Height * 0.3f, Color.black, true);
        });
        var cloth = new Node("Cloth", canvas);
        cloth.Stretch();
        cloth.AddComponent<Image>().sprite = "test/cloth";
        for (int i = 0; i < 12; i++)
        {
            // Cards stand 140 apart and are 120 wide, the last one ending at 1740. The spinner at
            // 500 to 800 lies over some of them, so held cards have a live call above them.
            var card = Box(canvas, "Card " + i, new Vector2(80 + i * 140, 300), new Vector2(120, 160), Color.white, 0);
            card.sprite = "test/card";
        }
        var spinner = Box(canvas, "Spinner", new Vector2(500, 360), new Vector2(300, 80), new Color(0.9f, 0.2f, 0.2f, 0.8f), 20);
        spinner.node.AddComponent<Spin>();
        Box(canvas, "Over", new Vector2(560, 380), new Vector2(200, 200), new Color(0.2f, 0.3f, 0.9f, 0.6f), 30);
        var label = new Node("Label", canvas) { anchorMin = Vector2.Zero, anchorMax = Vector2.Zero, pivot = Vector2.Zero, sizeDelta = new Vector2(900, 100), anchoredPosition = new Vector2(100, 700) };
        var t = label.AddComponent<Text>();
        t.text = "Settled text ♥ over the cloth";
        t.fontSize = 48;
        t.color = Color.white;
        var mask = new Node("Mask", canvas) { anchorMin = Vector2.Zero, anchorMax = Vector2.Zero, pivot = Vector2.Zero, sizeDelta = new Vector2(200, 100), anchoredPosition = new Vector2(1500, 800) };
        mask.AddComponent<RectMask>();
        // The box runs from -50 to 250 across and -20 to 280 down in a 200 by 100 mask, so it
        // sticks out on all four sides and lost clipping would be seen.
        Box(mask, "Clipped", new Vector2(-50, -20), new Vector2(300, 300), Color.yellow, 0);
        Box(canvas, "Glass", new Vector2(1300, 500), new Vector2(400, 200), new Color(0.05f, 0.1f, 0.07f, 0.72f), 28); // settled and translucent
        var turned = Box(canvas, "Turned", new Vector2(1400, 560), new Vector2(130, 180), Color.white, 0);
        turned.sprite = "test/card";
        // The turn and the odd scale put the card's edges between whole pixels, where a layer
        // drawn at a slight offset would differ.
        turned.node.localRotation = 7.5f;
        turned.node.localScale = new Vector3(1.03f, 1.03f, 1);
        Box(canvas, "Dim", new Vector2(0, 0), new Vector2(1920, 1080), new Color(0, 0, 0, 0.3f), 0); // a translucent full-screen veil on top
    }

    [WindowFact]
    public void TheFrameFromTheLayerIsThePixelsOfTheFrameDrawnInFull()
    {
        // The pictures are left in this folder after the run, so a failure can be looked at by
        // eye.
        var dir = Environment.GetEnvironmentVariable("VELKARN_SHOT_DIR") ?? Path.Combine(Path.GetTempPath(), "velkarn-shots");
        Directory.CreateDirectory(dir);
        var withLayer = Path.Combine(dir, "layer-on.png");
        var drawnInFull = Path.Combine(dir, "layer-off.png");
        TestHost.ResetEngine();
        Application.OverrideFolders(Path.Combine(dir, "data"), Path.Combine(dir, "config"));
        try
        {
            SceneManager.RegisterScene("Layered", Build);
            using var host = new GameHost(new GameHostOptions { WindowWidth = 1280, WindowHeight = 800, StartScene = "Layered" });
            host.Start();
            // Gives the still calls time to settle. With too few frames the layer would be empty
            // and the count check below would fail.
            for (int i = 0; i < 40; i++) host.RunFrame();
            var renderer = Assert.IsType<RaylibRenderer>(host.renderer);
            var roots = SceneManager.RootsInDrawOrder();

            // Both pictures are rendered directly, with no RunFrame between them, so the spinner
            // has the same angle in each. A frame in between would turn it and make the pictures
            // differ.
            Assert.True(renderer.Render(roots, withLayer));
            Assert.True(renderer.LastFrameLayerCalls > 0, "the settled calls should come from the layer");
            Assert.True(renderer.LastFrameLayerCalls < renderer.LastFrameDraws.calls, "the spinning box and what lies over it stay live");
            renderer.UseStaticLayer = false;
            Assert.True(renderer.Render(roots, drawnInFull));
            // Proves that the second picture owes nothing to the layer; otherwise the comparison
            // could pass by comparing the layer with itself.
            Assert.Equal(0, renderer.LastFrameLayerCalls);
            renderer.UseStaticLayer = true;

            AssertSamePixels(withLayer, drawnInFull);
        }
        finally
        {
            TestHost.ResetEngine();
        }
    }

    static void AssertSamePixels(string a, string b)
    {
        var ia = RL.LoadImage(a);
        var ib = RL.LoadImage(b);
        try
        {
            // Equal sizes are checked first because the loop reads both images at coordinates
            // taken from the first.
            Assert.Equal((ia.Width, ia.Height), (ib.Width, ib.Height));
            int differing = 0;
            (int x, int y) first = (-1, -1);
            for (int y = 0; y < ia.Height; y++)
            for (int x = 0; x < ia.Width; x++)
            {
                var pa = RL.GetImageColor(ia, x, y);
                var pb = RL.GetImageColor(ib, x, y);
                // Alpha is not compared, only the three colour channels.
                if (pa.R == pb.R && pa.G == pb.G && pa.B == pb.B) continue;
                // The count is tested before it goes up, so only the first differing pixel sets
                // the position for the message.
                if (differing++ == 0) first = (x, y);
            }
            Assert.True(differing == 0, $"{differing} pixels differ, the first at {first}");
        }
        finally
        {
            // Raylib images live in unmanaged memory, so they are released here even when an
            // assertion throws.
            RL.UnloadImage(ia);
            RL.UnloadImage(ib);
        }
    }
}
