/*
 * Tests how sampled button and key states become per-frame edges, and how those edges become
 * clicks. The first two tests call InputEdges on an empty frame and compare its down, held and up
 * marks. The click tests build a one-button scene, queue one input frame per sample at a chosen
 * pointer position, step the host and count listener calls. Together they pin down that a tap
 * shorter than a frame is not lost and that a tap reported by two sources is not counted twice.
 */
using System.Numerics;

namespace Velkarn.Platform.Tests.Device;

[Collection("engine")]
public class InputEdgesTests
{
    /// <summary>
    /// Judging by the cases, the four flags read as press edge, release edge, down now, and down
    /// before. A release with no earlier down, (false, true, false, false), implies a press nobody
    /// saw, so the frame gets both down and up. The tapped flag matters only when the other four
    /// are false; beside an edge or a held state it adds nothing.
    /// </summary>
    public static TheoryData<string, ButtonSample, bool, bool, bool> Buttons => new()
    {
        // what the backend sampled → down, held, up in the frame
        { "idle", new(false, false, false, false), false, false, false },
        { "press of a slow click", new(true, false, true, false), true, true, false },
        { "held", new(false, false, true, true), false, true, false },
        { "release of a slow click", new(false, true, false, true), false, false, true },
        { "press and release reported together", new(true, true, false, false), true, false, true },
        { "release whose press was folded away", new(false, true, false, false), true, false, true },
        { "tap seen only beside the state", new(false, false, false, false, tapped: true), true, false, true },
        { "tap beside a press the state saw", new(true, false, true, false, tapped: true), true, true, false },
        { "tap beside a release the state saw", new(false, true, false, true, tapped: true), false, false, true },
        { "tap beside a held button", new(false, false, true, true, tapped: true), false, true, false },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void A_frame_has_each_button_edge_once(string why, ButtonSample sample, bool down, bool held, bool up)
    {
        var f = new InputFrame();
        InputEdges.Apply(f, 1, sample);
        // The three marks are compared as one tuple inside Assert.True so that the failure text
        // can name the case and show what was found.
        Assert.True((down, held, up) == (f.buttonDown[1], f.buttonHeld[1], f.buttonUp[1]),
            $"{why}: got down={f.buttonDown[1]} held={f.buttonHeld[1]} up={f.buttonUp[1]}");
        // The sample went to index 1, so any mark at index 0 would mean that buttons leak into one
        // another.
        Assert.False(f.buttonDown[0] || f.buttonHeld[0] || f.buttonUp[0], "another button changed");
    }

    [Theory]
    // pressed, down, released, queued → in down, held, up
    [InlineData(false, false, false, true, true, false, true)]  // down and up inside the frame: only the queue kept it
    [InlineData(true, true, false, true, true, true, false)]    // an ordinary press
    [InlineData(false, true, false, false, false, true, false)] // held
    [InlineData(false, false, true, false, false, false, true)] // an ordinary release
    [InlineData(false, false, false, false, false, false, false)]
    public void A_key_tapped_inside_one_frame_is_a_press_and_a_release(bool pressed, bool down, bool released, bool queued, bool inDown, bool inHeld, bool inUp)
    {
        var f = new InputFrame();
        // The queued flag counts only when the state saw nothing: alone it yields down and up with
        // no held, while beside an ordinary press it must not add a release.
        InputEdges.ApplyKey(f, KeyCode.Space, pressed, down, released, queued);
        Assert.Equal((inDown, inHeld, inUp), (f.keysDown.Contains(KeyCode.Space), f.keysHeld.Contains(KeyCode.Space), f.keysUp.Contains(KeyCode.Space)));
    }

    /// <summary>
    /// Starts a host whose scene holds a single 300 by 120 button that appends to the given list.
    /// The caller owns the returned host and has to dispose it.
    /// </summary>
    static TestHost WithButton(List<string> clicks)
    {
        var t = TestHost.Start(() => SceneManager.RegisterScene("S", _ =>
        {
            var canvas = new Node("Canvas") { tag = "canvas" };
            canvas.AddComponent<CanvasScaler>();
            canvas.Stretch();
            var n = new Node("Play", canvas) { sizeDelta = new Vector2(300, 120) };
            n.AddComponent<Image>();
            n.AddComponent<Button>().onClick.AddListener(() => clicks.Add("Play"));
        }));
        t.LoadScene("S");
        return t;
    }

    /// <summary>
    /// Makes a frame with the pointer at p and the sample applied to button 0, the index the UI
    /// click tests rely on.
    /// </summary>
    static InputFrame At(Vector2 p, ButtonSample left)
    {
        var f = new InputFrame { mousePosition = p };
        InputEdges.Apply(f, 0, left);
        return f;
    }

    /// <summary>
    /// Each sample is one frame, and the number is the clicks expected over the sequence. In the
    /// two-tap case the second frame reports just a release; it still counts as a full tap, which
    /// gives 2. A press with no release gives 0 however many frames it lasts.
    /// </summary>
    public static TheoryData<string, ButtonSample[], int> Clicks => new()
    {
        { "press and release reported in one frame", [new(true, true, false, false)], 1 },
        { "only the release reported", [new(false, true, false, false)], 1 },
        { "a tap the state never saw", [new(false, false, false, false, tapped: true)], 1 },
        { "a slow click over three frames", [new(true, false, true, false), new(false, false, true, true), new(false, true, false, true)], 1 },
        { "two taps in two frames", [new(true, true, false, false), new(false, true, false, false)], 2 },
        { "a press that is still held", [new(true, false, true, false), new(false, false, true, true)], 0 },
    };

    [Theory]
    [MemberData(nameof(Clicks))]
    public void A_button_clicks_once_per_press_and_release_however_they_fall_in_frames(string why, ButtonSample[] frames, int expected)
    {
        var clicks = new List<string>();
        using var t = WithButton(clicks);
        // Read from the loaded scene, so the pointer hits the button wherever the canvas scaling
        // places it.
        var centre = t.Get("Canvas/Play").worldRect.Center;
        foreach (var sample in frames) t.Enqueue(At(centre, sample));
        // One step beyond the queued samples leaves room for a click that would arrive a frame
        // late, and would also expose an extra one.
        t.StepFrames(frames.Length + 1);
        Assert.True(expected == clicks.Count, $"{why}: {clicks.Count} clicks");
    }

    [Fact]
    public void A_tap_beside_the_button_does_not_click_it()
    {
        var clicks = new List<string>();
        using var t = WithButton(clicks);
        // This is the same sample that clicks once at the button's centre, so the position alone
        // accounts for the empty list.
        t.Enqueue(At(new Vector2(100, 100), new ButtonSample(true, true, false, false)));
        t.StepFrames(2);
        Assert.Empty(clicks);
    }
}
