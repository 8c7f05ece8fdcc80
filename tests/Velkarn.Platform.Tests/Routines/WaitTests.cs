/*
 * Checks when routines resume after each kind of wait: timed, next frame, end of frame, condition,
 * and nested routine. Start loads a scene with one Probe, which runs the routines, and the tests
 * then step the host by seconds or frames and look at what was recorded. The caller owns the
 * returned host and has to dispose it. The last tests cover a routine that throws and a delayed
 * Invoke.
 */
using System.Collections;

namespace Velkarn.Platform.Tests.Routines;

[Collection("engine")]
public class WaitTests
{
    static (TestHost host, Probe probe) Start()
    {
        var t = TestHost.Start(() => SceneManager.RegisterScene("S", _ => new Node("P").AddComponent<Probe>()));
        t.LoadScene("S");
        return (t, t.Get<Probe>("P"));
    }

    /// <summary>
    /// Turns any wait into a routine that calls done when it resumes, so the moment of that call is
    /// the end of the wait.
    /// </summary>
    static IEnumerator Then(object? wait, Action done)
    {
        yield return wait;
        done();
    }

    /// <summary>
    /// Only the real-time wait is tried at scale 0, where it must still end. A scaled wait there
    /// would have no finite expected time, as the seconds are divided by the scale.
    /// </summary>
    public static TheoryData<string, float, float> TimedWaits => new()
    {
        // kind, time scale, seconds waited (real seconds expected: scaled waits divide by the scale)
        { "scaled", 1f, 1f },
        { "scaled", 0.5f, 1f },
        { "scaled", 2f, 1f },
        { "realtime", 0.5f, 1f },
        { "realtime", 2f, 1f },
        { "realtime", 0f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(TimedWaits))]
    public void TimedWaitEndsAfterTheRightRealTime(string kind, float scale, float seconds)
    {
        var (t, probe) = Start();
        using var _ = t;
        Time.timeScale = scale;
        double? doneAt = null;
        var startReal = Time.realtimeSinceStartupAsDouble;
        object wait = kind == "scaled" ? new WaitForSeconds(seconds) : new WaitForSecondsRealtime(seconds);
        probe.Run(Then(wait, () => doneAt = Time.realtimeSinceStartupAsDouble - startReal));
        // One scaled second takes 2 real seconds at scale 0.5 and half a second at scale 2.
        double expectedReal = kind == "scaled" ? seconds / scale : seconds;

        t.Step((float)expectedReal - 0.05f);
        Assert.Null(doneAt);
        t.Step(0.1f);
        Assert.NotNull(doneAt);
        // The wait can only end on a frame, so it may be up to one and a half frames late at 60 a
        // second (25 ms). The millisecond below allows for rounding.
        Assert.InRange(doneAt!.Value, expectedReal - 1e-3, expectedReal + 1.5 / 60);
    }

    [Fact]
    public void NullWaitsExactlyOneFrame()
    {
        var (t, probe) = Start();
        using var _ = t;
        var frames = new List<long>();
        probe.Run(Frames(frames));
        t.StepFrames(3);
        // Three frames give four entries because Run carries the routine to its first yield at
        // once, before any frame is stepped.
        var first = frames[0];
        Assert.Equal(new[] { first, first + 1, first + 2, first + 3 }, frames);

        static IEnumerator Frames(List<long> into)
        {
            for (int i = 0; i < 4; i++)
            {
                into.Add(Time.frameCount);
                yield return null;
            }
        }
    }

    [Fact]
    public void EndOfFrameResumesAfterRenderingInTheSameFrame()
    {
        var (t, probe) = Start();
        using var _ = t;
        var renderer = (HeadlessRenderer)t.host.renderer;
        (long frame, int rendered) before = default, after = default;
        probe.Run(Routine());
        t.StepFrames(1);
        // One step covers both records: the routine resumes from null, notes the counts, and
        // resumes again once the frame is drawn. The frame number is therefore the same and the
        // rendered count one higher.
        Assert.Equal(before.frame, after.frame);
        Assert.Equal(before.rendered + 1, after.rendered);

        IEnumerator Routine()
        {
            yield return null; // resumed in the routine pass, before this frame is drawn
            before = (Time.frameCount, renderer.FramesRendered);
            yield return new WaitForEndOfFrame();
            after = (Time.frameCount, renderer.FramesRendered);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ConditionWaitsEndTheFrameAfterTheConditionChanges(bool until)
    {
        var (t, probe) = Start();
        using var _ = t;
        bool flag = false;
        bool done = false;
        // WaitWhile gets the opposite condition, so both kinds end when flag turns true and share
        // the same checks.
        object wait = until ? new WaitUntil(() => flag) : new WaitWhile(() => !flag);
        probe.Run(Then(wait, () => done = true));
        t.Step(1);
        Assert.False(done);
        flag = true;
        t.StepFrames(1);
        Assert.True(done);
    }

    [Fact]
    public void NestedRoutineAndCoroutineHandleAreWaitedFor()
    {
        var (t, probe) = Start();
        using var _ = t;
        var order = new List<string>();
        probe.Run(Outer());
        // The first Inner ends at 1 second and only then does the second start, ending at about 2.
        // The checks at 0.9, 1.1 and 2.1 seconds fall on either side of those moments.
        t.Step(0.9f);
        Assert.Equal(new[] { "outer start" }, order);
        t.Step(0.2f);
        Assert.Equal(new[] { "outer start", "nested done", "after nested" }, order);
        t.Step(1f);
        Assert.Equal(new[] { "outer start", "nested done", "after nested", "handle done", "after handle" }, order);

        IEnumerator Outer()
        {
            order.Add("outer start");
            yield return Inner("nested done");
            order.Add("after nested");
            // Waits on the handle of a separately started coroutine, while the yield above hands
            // over the bare enumerator.
            yield return probe.StartCoroutine(Inner("handle done"));
            order.Add("after handle");
        }

        IEnumerator Inner(string note)
        {
            yield return new WaitForSeconds(1);
            order.Add(note);
        }
    }

    [Fact]
    public void ExceptionInRoutineIsLoggedAndOnlyThatRoutineEnds()
    {
        var (t, probe) = Start();
        using var _ = t;
        int ticks = 0;
        probe.Run(probe.Ticker(() => ticks++));
        var bad = probe.Run(Bad());
        t.StepFrames(3);
        Assert.True(bad.isDone);
        Assert.Contains(t.errors, e => e.Contains("boom"));
        // One tick comes from Run and one from each of the three frames, so the ticker went on
        // after the other routine threw.
        Assert.True(ticks >= 4);

        static IEnumerator Bad()
        {
            // Puts the throw into a later frame, where the host is running the routines, and not
            // into the call to Run.
            yield return null;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void InvokeCallsOnceAfterTheDelay()
    {
        var (t, probe) = Start();
        using var _ = t;
        int calls = 0;
        probe.Invoke(() => calls++, 0.5f);
        t.Step(0.45f);
        Assert.Equal(0, calls);
        // By now 1.45 seconds have passed, nearly three times the delay, so a repeating call would
        // have been counted again.
        t.Step(1f);
        Assert.Equal(1, calls);
    }
}
