/*
 * Renders a scene in a real window, saves a screenshot and checks the colours at chosen points.
 * BuildShowcase lays the scene out in 1920 x 1080 reference coordinates, with Shapes drawing
 * further parts of the custom art. The test runs a GameHost on it with a screenshot set for half a
 * second in, and AssertPixels then reads the picture, with At mapping reference points to window
 * pixels and Near allowing a small difference. Positions in BuildShowcase and AssertPixels belong
 * together: moving a box means moving its points.
 */
using System.Numerics;
using RL = Raylib_cs.Raylib;
using static Velkarn.Platform.Tests.Rendering.TestBoxes;

namespace Velkarn.Platform.Tests.Rendering;

[Collection("engine")]
public class RendererWindowTests
{
    /// <summary>
    /// A scene that uses every drawing feature at known places: plain and rounded rects, the three fills,
    /// art, rotation, text with non-ASCII glyphs, an inactive node that must not show.
    /// </summary>
    static void BuildShowcase(Scene s)
    {
        Camera.main.backgroundColor = Color.FromHex("#202020");
        var canvas = new Node("Canvas") { tag = "canvas" };
        canvas.AddComponent<CanvasScaler>().matchWidthOrHeight = 0; // fit the width: bars above and below
        canvas.Stretch();
        var felt = canvas.AddComponent<Image>();
        felt.color = Color.FromHex("#1E6B3A");

        Box(canvas, "Red", new Vector2(100, 100), new Vector2(200, 200), Color.red, 0);
        Box(canvas, "Rounded", new Vector2(400, 100), new Vector2(200, 200), Color.blue, 60);
        // Fills x 700 to 800 of the box's 700 to 900, so the points checked at 750 and 850 fall on
        // either side of the edge.
        Box(canvas, "Half", new Vector2(700, 100), new Vector2(200, 200), Color.white, 0).fillAmount = 0.5f;
        var v = Box(canvas, "Vertical", new Vector2(1000, 100), new Vector2(200, 200), Color.yellow, 0);
        v.fillAmount = 0.25f;
        v.fillMethod = FillMethod.Vertical;
        var r = Box(canvas, "Radial", new Vector2(1300, 100), new Vector2(200, 200), Color.cyan, 0);
        // Three quarters of the turn are filled and the upper left quarter stays open, which is
        // where the checked point (1360, 140) lies from the centre (1400, 200).
        r.fillAmount = 0.75f;
        r.fillMethod = FillMethod.Radial360;

        // The name has to match the sprite set on the Art box below. In that 240 x 240 box the
        // circle has its centre at (220, 520) and a radius of 84.
        ArtRegistry.Register("test/target", (c, a) =>
        {
            c.FillRect(a, Color.white);
            c.FillCircle(a.Center, a.Width * 0.35f, Color.red);
            c.StrokeRoundedRect(a, a.Width * 0.1f, 6, Color.black);
            c.FillTriangle(new Vector2(a.X, a.Bottom), new Vector2(a.X + 40, a.Bottom), new Vector2(a.X, a.Bottom - 40), Color.blue);
            Shapes(c, a);
        });
        var art = Box(canvas, "Art", new Vector2(100, 400), new Vector2(240, 240), Color.white, 0);
        art.sprite = "test/target";
        var turned = Box(canvas, "Turned", new Vector2(500, 420), new Vector2(200, 200), Color.magenta, 0);
        turned.node.localRotation = 45;

        // Anchors and pivot at zero make anchoredPosition the top left corner of the box in
        // reference coordinates.
        var label = new Node("Label", canvas) { anchorMin = Vector2.Zero, anchorMax = Vector2.Zero, pivot = Vector2.Zero, sizeDelta = new Vector2(900, 200), anchoredPosition = new Vector2(850, 420) };
        var t = label.AddComponent<Text>();
        t.text = "Velkarn ♠♥♦♣ « » … • ✓ ✕ ★ ← →\nÉquipe Zoë wins 3 sequences ☂ ♞"; // the last two are loaded on demand
        t.fontSize = 48;
        t.color = Color.white;
        t.alignment = TextAlign.UpperLeft;
        var bold = new Node("Bold", canvas) { anchorMin = Vector2.Zero, anchorMax = Vector2.Zero, pivot = Vector2.Zero, sizeDelta = new Vector2(900, 120), anchoredPosition = new Vector2(850, 700) };
        var bt = bold.AddComponent<Text>();
        bt.text = "BOLD AUTO-FIT TEXT THAT IS FAR TOO LONG FOR ITS BOX";
        bt.bold = true;
        bt.autoFit = true;
        bt.wrap = false;
        bt.fontSize = 80;
        bt.color = Color.black;

        var hidden = Box(canvas, "Hidden", new Vector2(100, 800), new Vector2(200, 200), Color.red, 0);
        hidden.node.SetActive(false);
        var button = Box(canvas, "Button", new Vector2(400, 800), new Vector2(300, 120), Color.FromHex("#D4A017"), 24);
        button.node.AddComponent<Button>();

        var field = Box(canvas, "Field", new Vector2(850, 860), new Vector2(400, 80), Color.white, 12);
        var input = field.node.AddComponent<InputField>();
        input.text = "Zoë ♥ typed";
        input.ActivateInputField();
        var empty = Box(canvas, "Empty", new Vector2(850, 960), new Vector2(400, 80), Color.white, 12);
        empty.node.AddComponent<InputField>().placeholder = "Enter a room code…";
        var dd = Box(canvas, "Mode", new Vector2(1300, 860), new Vector2(360, 80), Color.white, 12);
        dd.node.AddComponent<Dropdown>().AddOptions(new[] { "Two teams", "Three teams" });
        // No pivot is set here and the default is the centre, so the box spans 1700 to 1770 by 865
        // to 935, and the point checked at (1712, 878) is near its top left corner.
        var toggle = new Node("Sound", canvas) { anchorMin = Vector2.Zero, anchorMax = Vector2.Zero, sizeDelta = new Vector2(70, 70), anchoredPosition = new Vector2(1735, 900) };
        toggle.AddComponent<Toggle>().isOn = true;
        var mask = new Node("Mask", canvas) { anchorMin = Vector2.Zero, anchorMax = Vector2.Zero, pivot = Vector2.Zero, sizeDelta = new Vector2(200, 100), anchoredPosition = new Vector2(1550, 100) };
        mask.AddComponent<RectMask>();
        Box(mask, "Overflow", new Vector2(-50, 0), new Vector2(300, 300), Color.white, 0); // only 200 x 100 of it shows
        var locked = Box(canvas, "Locked", new Vector2(100, 960), new Vector2(250, 80), Color.FromHex("#D4A017"), 24);
        locked.node.AddComponent<Button>().interactable = false;
    }

    static void Shapes(ICanvas c, RectF a)
    {
        c.FillPolygon(new[] { new Vector2(a.Right - 40, a.Y), new Vector2(a.Right, a.Y), new Vector2(a.Right, a.Y + 40) }, Color.green);
        c.DrawLine(new Vector2(a.X, a.Y), new Vector2(a.Right, a.Bottom), 3, Color.black);
        c.StrokeCircle(a.Center, a.Width * 0.2f, 4, Color.white);
        c.DrawText("A♠", new Vector2(a.X + 10, a.Y + 10), a.Height * 0.15f, Color.black, true);
    }

    [WindowFact]
    public void ShowcaseIsDrawnWhereTheLayoutPutsIt()
    {
        var dir = Environment.GetEnvironmentVariable("VELKARN_SHOT_DIR") ?? Path.Combine(Path.GetTempPath(), "velkarn-shots");
        var shot = Path.Combine(dir, "renderer-showcase.png");
        // A picture left by an earlier run would satisfy the File.Exists check below.
        File.Delete(shot);
        // Engine state is static, so it is reset before the run and again in the finally, whatever
        // the outcome, to keep it out of the next test.
        TestHost.ResetEngine();
        Application.OverrideFolders(Path.Combine(dir, "data"), Path.Combine(dir, "config"));
        try
        {
            SceneManager.RegisterScene("Showcase", BuildShowcase);
            // The inner block disposes the host before the picture is looked at.
            using (var host = new GameHost(new GameHostOptions { WindowWidth = 1280, WindowHeight = 800, StartScene = "Showcase", ScreenshotPath = shot, ScreenshotAfterSeconds = 0.5f }))
            {
                host.Run();
                Assert.True(host.frameStats.count > 5);
            }
            Assert.True(File.Exists(shot));
            AssertPixels(shot);
        }
        finally
        {
            TestHost.ResetEngine();
        }
    }

    /// <summary>Checks colours at reference points mapped to the 1280 x 800 window (scale 2/3, 40 px bars).</summary>
    static void AssertPixels(string path)
    {
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        var img = RL.LoadImage(path);
        try
        {
            Assert.Equal(1280, img.Width);
            Assert.Equal(800, img.Height);
            Near(0x20, 0x20, 0x20, RL.GetImageColor(img, 640, 10));              // letterbox: clear colour
            Near(0x1E, 0x6B, 0x3A, At(img, 1500, 1010));                         // felt
            Near(255, 0, 0, At(img, 200, 200));                                  // plain rect
            // The corner's arc has radius 60 around (460, 160); this point is about 78 away, so
            // the felt shows.
            Near(0x1E, 0x6B, 0x3A, At(img, 405, 105));                           // rounded corner left open
            Near(0, 0, 255, At(img, 500, 200));
            Near(255, 255, 255, At(img, 750, 200));                              // left half filled
            Near(0x1E, 0x6B, 0x3A, At(img, 850, 200));                           // right half empty
            Near(255, 235, 4, At(img, 1100, 280));                               // bottom quarter filled
            Near(0x1E, 0x6B, 0x3A, At(img, 1100, 150));
            Near(0, 255, 255, At(img, 1450, 200));                               // radial: right of centre
            Near(0x1E, 0x6B, 0x3A, At(img, 1360, 140));                          // radial: last quarter empty
            // About 61 from the circle's centre: outside the white ring at 48, inside the red edge
            // at 84, and about 35 from the diagonal.
            Near(255, 0, 0, At(img, 280, 530));                                  // art: the painted circle, off its diagonal line
            // The square's centre is (600, 520) and half its diagonal is about 141, so the top
            // corner reaches y 379. The point at y 390 lies above the unturned top edge at 420.
            Near(255, 0, 255, At(img, 600, 420 + 100 - 130));                    // rotated square reaches above its box
            // Locked starts at y 960, so y 900 falls only where Hidden would be.
            Near(0x1E, 0x6B, 0x3A, At(img, 200, 900));                           // inactive node skipped
            Near(255, 255, 255, At(img, 1600, 150));                             // inside the mask
            // Unclipped, the box would cover 1500 to 1800 by 100 to 400, so this point and the
            // next would be white.
            Near(0x1E, 0x6B, 0x3A, At(img, 1600, 250));                          // clipped below it
            Near(0x1E, 0x6B, 0x3A, At(img, 1530, 150));                          // clipped left of it
            Near(255, 255, 255, At(img, 1712, 878));                             // toggle box drawn by the renderer
        }
        finally
        {
            RL.UnloadImage(img);
        }
    }

    /// <summary>
    /// Reference point (1500, 1010) lands on pixel (1000, 713); the casts cut fractions off.
    /// </summary>
    static Raylib_cs.Color At(Raylib_cs.Image img, float x, float y) =>
        RL.GetImageColor(img, (int)(x * 2 / 3f), (int)(40 + y * 2 / 3f));

    /// <summary>
    /// Each channel may be off by up to 23, which leaves room for blending and rounding; alpha is
    /// not compared.
    /// </summary>
    static void Near(int r, int g, int b, Raylib_cs.Color c)
    {
        Assert.True(Math.Abs(c.R - r) < 24 && Math.Abs(c.G - g) < 24 && Math.Abs(c.B - b) < 24, $"expected ({r},{g},{b}), saw ({c.R},{c.G},{c.B})");
    }
}
