/*
 * Plays animations on a fixture's frame clock and samples scale, rotation, position or colour
 * after the steps, so durations are asserted in simulated time. xUnit builds a new instance of the
 * class for each test case, so every case has its own UiFixture, which Dispose tears down. Where
 * the end of a routine matters, Wrap runs it and then sets a flag, and the test steps frames until
 * the flag is up or checks it at set times. The magnifier and splash tests drive components on
 * nodes instead.
 */
using System.Numerics;
using Velkarn.Platform;

namespace Velkarn.Tests.Ui;

public class AnimationTests : IDisposable
{
    readonly UiFixture ui = new();
    public void Dispose() => ui.Dispose();

    /// <summary>Steps frames of the given rate until the routine ends; returns the frames it took.</summary>
    int RunAt(float fps, Coroutine routine, Func<bool> done, int limit = 2000)
    {
        // The limit keeps a routine that never ends from hanging the run; 2000 frames then fail
        // the caller's time range.
        int frames = 0;
        while (!done() && frames < limit)
        {
            ui.host.clock.Advance(1.0 / fps);
            ui.host.host.RunFrame();
            frames++;
        }
        return frames;
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(144f)]
    [InlineData(60f)]
    public void Scale_at_speed_four_lands_exactly_on_its_target_in_a_quarter_second(float fps)
    {
        var thing = ui.Thing();
        var from = new Vector3(0.3f, 0.3f, 1);
        var to = new Vector3(1.7f, 1.1f, 1);
        bool finished = false;
        var routine = ui.animator.StartCoroutine(Wrap(ui.animator.Scale(thing, from, to, 4f), () => finished = true));
        // No frame has been stepped yet, so starting the coroutine must itself run the part that
        // writes the start scale.
        Assert.Equal(from, thing.localScale);
        int frames = RunAt(fps, routine, () => finished);
        Assert.Equal(to, thing.localScale);
        // Speed 4 means 1/4 s for the whole way: 5 frames at 20 fps, 15 at 60, 36 at 144. The
        // range allows one frame either side plus a little rounding.
        Assert.InRange(frames / fps, 0.25f - 1.01f / fps, 0.25f + 1.01f / fps);
    }

    [Fact]
    public void Scale_stops_quietly_when_its_object_is_destroyed()
    {
        var thing = ui.Thing();
        bool finished = false;
        ui.animator.StartCoroutine(Wrap(ui.animator.Scale(thing, Vector3.Zero, Vector3.One, 4f), () => finished = true));
        // Three frames fall short of the quarter second needed, so the object goes mid-way. The
        // half second afterwards would reach full scale if the routine kept writing.
        ui.host.StepFrames(3);
        Node.Destroy(thing);
        ui.host.Step(0.5f);
        Assert.True(finished);
        Assert.NotEqual(Vector3.One, thing.localScale);
    }

    /// <summary>
    /// A swing of 20 is 10 to each side of level. At 2 a frame it takes 5 frames to reach +10 and
    /// 10 more to cross to -10; three shakes give 5 + 10 + 10 + 10 + 10 + 5 = 50 steps.
    /// </summary>
    [Fact]
    public void Shake_of_twenty_by_two_swings_ten_frames_each_way_and_ends_level()
    {
        var thing = ui.Thing();
        var angles = new List<float>();
        bool finished = false;
        angles.Add(thing.localRotation);
        ui.animator.StartCoroutine(Wrap(ui.animator.Shake(thing, 3, 20f, 2f), () => finished = true));
        angles.Add(thing.localRotation);
        while (!finished && angles.Count < 200)
        {
            ui.host.StepFrames(1);
            angles.Add(thing.localRotation);
        }
        Assert.True(finished);
        Assert.Equal(0f, thing.localRotation);

        // Runs of same-direction steps: 5 up, then 10 down, 10 up, 10 down, 10 up, 5 down.
        var runs = new List<int>();
        int dir = 0, length = 0;
        for (int i = 1; i < angles.Count; i++)
        {
            int d = Math.Sign(angles[i] - angles[i - 1]);
            if (d == 0) continue;
            if (d == dir) length++;
            else
            {
                // The first step only opens a run, so there is none to store yet. The sign keeps
                // the direction: ten steps down become -10.
                if (dir != 0) runs.Add(dir * length);
                dir = d;
                length = 1;
            }
        }
        // No turn follows the last run, so the loop leaves it unstored.
        runs.Add(dir * length);
        Assert.Equal([5, -10, 10, -10, 10, -5], runs);
        Assert.Equal(10f, angles.Max(), 3);
        Assert.Equal(-10f, angles.Min(), 3);
    }

    [Fact]
    public void Rotate_turns_by_the_offset_once_per_frame()
    {
        var thing = ui.Thing();
        thing.localRotation = 5f;
        ui.animator.RotateObject(thing, 3, 10f);
        // Three turns of 10 from 5 give 35; the two spare frames show that the turning stops.
        ui.host.StepFrames(5);
        Assert.Equal(35f, thing.localRotation, 3);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(0, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void Blink_ends_at_its_small_scale_and_destroys_only_when_asked(int count, bool destroy)
    {
        const float min = 1f;
        var thing = ui.Thing();
        var scales = new List<float>();
        ui.animator.BlinkObject(thing, Vector3.One * min, Vector3.One * 2, count, destroy, 4f);
        ui.host.StepFrames(1);
        // At speed 4 each way takes a quarter second and a blink half a second, so three blinks
        // need 1.5 s of the 2 s sampled here.
        for (int f = 0; f < 120; f++)
        {
            scales.Add(thing.localScale.X);
            ui.host.StepFrames(1);
        }
        Assert.Equal(destroy, thing.isDestroyed);
        Assert.Equal(count == 0 ? 1f : 2f, scales.Max(), 3);
        // A peak is counted on the frame that enters the top, so several samples in a row above
        // 1.999 count once.
        int peaks = scales.Where((x, i) => x > 1.999f && (i == 0 || scales[i - 1] <= 1.999f)).Count();
        Assert.Equal(count, peaks);
        Assert.Equal(Vector3.One * min, thing.localScale);
    }

    [Fact]
    public void A_series_blink_runs_once_along_the_list_and_leaves_every_object_at_scale_one()
    {
        var chips = Enumerable.Range(0, 5).Select(i => ui.Thing("Chip " + i)).ToList();
        var peaks = new float[5];
        var peakFrame = new int[5];
        ui.animator.BlinkSeriesObject(chips, Vector3.One, Vector3.One * 2, 4f);
        for (int f = 0; f < 120; f++)
        {
            ui.host.StepFrames(1);
            for (int i = 0; i < 5; i++)
                if (chips[i].localScale.X > peaks[i]) (peaks[i], peakFrame[i]) = (chips[i].localScale.X, f);
        }
        Assert.All(peaks, p => Assert.Equal(2f, p, 3));
        Assert.Equal(peakFrame.Order(), peakFrame); // the wave travels from the first chip to the last
        Assert.All(chips, c => Assert.Equal(Vector3.One, c.localScale));
    }

    [Fact]
    public void Move_ends_on_its_end_point_and_removal_flies_off_and_is_destroyed()
    {
        var thing = ui.Thing();
        var end = new Vector3(400, 300, 0);
        bool finished = false;
        ui.animator.StartCoroutine(Wrap(ui.animator.Move(thing, new Vector3(10, 20, 0), end, 3f, false), () => finished = true));
        // Speed 3 takes a third of a second, which falls between the checks at 0.2 s and 0.4 s.
        ui.host.Step(0.2f);
        Assert.False(finished);
        ui.host.Step(0.2f);
        Assert.True(finished);
        Assert.Equal(end, thing.position);

        var chip = ui.Thing("Chip");
        ui.animator.Blink_Remove_Object(chip, 2, true, Vector3.One, Vector3.One * 2, chip.position, new Vector3(1920 + 500, chip.position.Y, 0), 3f, 1f);
        ui.host.Step(1.2f);
        Assert.False(chip.isDestroyed); // still blinking: 2 blinks of 2/3 s each
        ui.host.Step(1.5f);
        Assert.True(chip.isDestroyed);
    }

    [Fact]
    public void A_screen_change_stops_the_animators_routines_and_logs_it()
    {
        // The node must outlive the scene: scaling also ends when its object is destroyed, which
        // would hide whether the screen change stopped it.
        var survivor = new Node("Survivor");
        Node.DontDestroyOnLoad(survivor);
        ui.animator.ScaleObject(survivor, Vector3.Zero, Vector3.One, 1f);
        ui.host.Step(0.3f);
        float before = survivor.localScale.X;

        ui.host.LoadScene(UiFixture.OtherScene);
        ui.host.StepFrames(2);
        Assert.Contains("Animation Stopped Manually", ui.log);
        float after = survivor.localScale.X;
        // A routine left running would reach 1 within this second. The stop comes soon after 0.3,
        // hence the upper bound of 0.5.
        ui.host.Step(1f);
        Assert.Equal(after, survivor.localScale.X);
        Assert.InRange(after, before, 0.5f);
    }

    [Fact]
    public void The_magnifier_travels_the_corners_in_turn_a_third_of_a_second_a_leg_while_shown()
    {
        // The legs are 1200, 600 and about 1342 long but must take the same time, so the speed
        // differs from leg to leg.
        var corners = new[] { new Vector2(-600, -300), new Vector2(600, -300), new Vector2(600, 300) }
            .Select((p, i) => new Node("Corner " + i, ui.canvas) { anchoredPosition = p }).ToList();
        var magnifier = ui.Thing("Magnifier");
        // Inactive while the component is added, so that Corners is filled in before it is first
        // enabled.
        magnifier.SetActive(false);
        magnifier.AddComponent<QuillonFamilyGames.AnimateMagnify>().Corners = corners;
        magnifier.SetActive(true);

        var arrivals = new List<(int corner, int frame)>();
        for (int f = 1; f <= 90; f++)
        {
            ui.host.StepFrames(1);
            int at = corners.FindIndex(c => Vector3.Distance(c.position, magnifier.position) < 0.01f);
            if (at >= 0 && (arrivals.Count == 0 || arrivals[^1].corner != at)) arrivals.Add((at, f));
        }
        // At 19 to 22 frames a leg, 90 frames hold exactly four arrivals: the fourth comes by
        // frame 88 and a fifth not before 95.
        Assert.Equal([0, 1, 2, 0], arrivals.Select(a => a.corner));
        Assert.InRange(arrivals[0].frame, 19, 22);
        for (int i = 1; i < arrivals.Count; i++)
            Assert.InRange(arrivals[i].frame - arrivals[i - 1].frame, 19, 22);

        ui.host.StepFrames(5); // on its way to corner 1 when hidden
        magnifier.SetActive(false);
        var stoppedAt = magnifier.position;
        ui.host.Step(1f);
        Assert.Equal(stoppedAt, magnifier.position);

        magnifier.SetActive(true); // shown again: heads for corner 0 first
        int reached = -1;
        // Thirty frames are enough for one leg and too few for two, so the corner found is the
        // first one visited.
        for (int f = 0; f < 30 && reached < 0; f++)
        {
            ui.host.StepFrames(1);
            reached = corners.FindIndex(c => Vector3.Distance(c.position, magnifier.position) < 0.01f);
        }
        Assert.Equal(0, reached);
    }

    [Fact]
    public void The_splash_logo_fades_in_from_clear_white_and_is_opaque_after_about_two_seconds()
    {
        var logo = ui.Thing("Logo");
        var image = logo.AddComponent<Image>();
        image.color = new Color(1, 1, 1, 0);
        logo.AddComponent<QuillonFamilyGames.SplashPop>().LogoImg = image;

        var alphas = new List<float>();
        for (int f = 0; f < 180; f++)
        {
            ui.host.StepFrames(1);
            Assert.Equal((1f, 1f, 1f), (image.color.r, image.color.g, image.color.b));
            alphas.Add(image.color.a);
        }
        Assert.InRange(alphas[0], 0f, 0.01f);
        Assert.Equal(alphas.Order(), alphas); // never fades back
        // Index 0 is the state after one frame. At 60 frames a second the range accepts indexes
        // 115 to 120; -1, for a logo that never gets opaque, fails it.
        int opaque = alphas.FindIndex(a => a >= 1f);
        Assert.InRange(opaque / 60f, 1.96f - 0.05f, 1.96f + 0.05f);
        Assert.All(alphas.Skip(opaque), a => Assert.Equal(1f, a)); // held at full opacity, never beyond
    }

    /// <summary>
    /// Yielding the inner routine makes the host finish it before this one goes on, so done runs
    /// once the animation is over, even when it ends early.
    /// </summary>
    static System.Collections.IEnumerator Wrap(System.Collections.IEnumerator routine, Action done)
    {
        yield return routine;
        done();
    }
}
