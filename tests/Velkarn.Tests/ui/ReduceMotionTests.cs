/*
 * These tests time the animator's coroutines by counting host frames, and sample positions and
 * rotations while they run. Then wraps a routine so that a callback marks its end, which SecondsOf
 * turns into seconds. The preference is static, so it is set before a routine starts and cleared
 * in Dispose.
 */
using System.Collections;
using System.Numerics;
using QuillonFamilyGames;
using Velkarn.Platform;

namespace Velkarn.Tests.Ui;

/// <summary>Reduce motion: the animator's timed moves run faster, swings are smaller, the screen does not shake.</summary>
public sealed class ReduceMotionTests : IDisposable
{
    readonly UiFixture ui = new();

    public void Dispose()
    {
        DisplayPrefs.reduceMotion = false;
        ui.Dispose();
    }

    float SecondsOf(IEnumerator routine)
    {
        bool done = false;
        ui.animator.StartCoroutine(Then(routine, () => done = true));
        float t = 0;
        // The 5 s limit makes a routine that never finishes fail the range check instead of
        // hanging the run.
        while (!done && t < 5)
        {
            ui.host.StepFrames(1);
            t += TestHost.FrameSeconds;
        }
        return t;
    }

    static IEnumerator Then(IEnumerator routine, Action after)
    {
        // Yielding the inner routine runs it to its end before the callback fires.
        yield return routine;
        after();
    }

    [Theory]
    [InlineData(false, 0.25f)]
    [InlineData(true, 0.25f / 3)]
    public void A_dialog_grows_in_its_time_or_a_third_of_it_and_still_ends_on_its_target(bool reduce, float seconds)
    {
        DisplayPrefs.reduceMotion = reduce;
        var thing = ui.Thing();
        float took = SecondsOf(ui.animator.Scale(thing, Vector3.Zero, Vector3.One, 4f));
        Assert.InRange(took, seconds - 0.02f, seconds + 0.02f);
        Assert.Equal(Vector3.One, thing.localScale);

        float moved = SecondsOf(ui.animator.Move(thing, Vector3.Zero, new Vector3(300, 0, 0), 3f, false));
        // Speed 4 takes 1/4 s and speed 3 takes 1/3 s, hence the factor 4/3: about 0.333 s
        // normally and 0.111 s reduced.
        Assert.InRange(moved, seconds * 4 / 3 - 0.02f, seconds * 4 / 3 + 0.02f);
        Assert.Equal(new Vector3(300, 0, 0), thing.position);
    }

    [Fact]
    public void A_shake_swings_a_third_as_far_and_ends_level()
    {
        DisplayPrefs.reduceMotion = true;
        var thing = ui.Thing();
        float widest = 0;
        bool done = false;
        ui.animator.StartCoroutine(Then(ui.animator.Shake(thing, 5, 30, 2), () => done = true));
        while (!done)
        {
            ui.host.StepFrames(1);
            widest = MathF.Max(widest, MathF.Abs(thing.localRotation));
        }
        // A third of 30 is 10, with 0.5 to spare. The lower bound proves that it still swings, and
        // is loose because frames may miss the peak.
        Assert.InRange(widest, 4f, 10.5f);
        Assert.Equal(0f, thing.localRotation);
    }

    [Fact]
    public void The_vibration_shake_of_the_desktop_stays_still()
    {
        DisplayPrefs.reduceMotion = true;
        var rest = ui.canvas.localPosition;
        ui.fx.Vibrate(100);
        for (int i = 0; i < 4; i++)
        {
            // Checked after each frame, since a shake that had already returned to rest would pass
            // a single check at the end.
            ui.host.StepFrames(1);
            Assert.Equal(rest, ui.canvas.localPosition);
        }
    }
}
