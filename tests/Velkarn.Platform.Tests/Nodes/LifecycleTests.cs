/*
 * Checks when behaviours get their callbacks: on activation and destruction, at the fixed step,
 * and when another behaviour throws. Each test starts its own TestHost, attaches a Probe, drives
 * the nodes or the clock by hand and compares the probe's log or counters. The shared collection
 * keeps these tests from running in parallel with others over the engine's static state.
 */
namespace Velkarn.Platform.Tests.Nodes;

[Collection("engine")]
public class LifecycleTests
{
    [Fact]
    public void ActivationFollowsTheHierarchyAndAwakeRunsOnce()
    {
        using var t = TestHost.Start();
        var log = new List<string>();
        var parent = new Node("Parent");
        parent.SetActive(false);
        var child = new Node("Child", parent);
        var p = child.AddComponent<Probe>();
        p.log = log;
        p.label = "c";
        Assert.Empty(log); // inactive parent: nothing yet

        parent.SetActive(true);
        child.SetActive(false);
        child.SetActive(true);
        p.enabled = false;
        parent.SetActive(false);
        parent.SetActive(true); // disabled behaviour: no OnEnable
        p.enabled = true;
        // Start waits for a frame: it comes once, after the third OnEnable, although the probe had
        // been enabled twice before.
        t.StepFrames(1);
        Node.Destroy(parent);

        Assert.Equal(new[]
        {
            "c.Awake", "c.OnEnable", "c.OnDisable", "c.OnEnable", "c.OnDisable", "c.OnEnable", "c.Start", "c.OnDisable", "c.OnDestroy",
        }, log);
        Assert.True(child.isDestroyed);
        Assert.False(child.activeInHierarchy);
    }

    [Fact]
    public void FixedUpdateRunsAtTheFixedStepAndDeltaTimeIsClamped()
    {
        using var t = TestHost.Start();
        var p = new Node("P").AddComponent<Probe>();
        t.StepFrames(1);
        // The reset drops the steps of the first frame; 1 s at 0.02 s is 50 steps, and leftover
        // time can shift that by one.
        p.fixedUpdates = 0;
        t.Step(1f);
        Assert.InRange(p.fixedUpdates, 49, 51);

        t.clock.Advance(5); // a stall
        t.host.RunFrame();
        Assert.Equal(Time.maximumDeltaTime, Time.unscaledDeltaTime, 5);
    }

    [Fact]
    public void ExceptionInUpdateIsLoggedAndOtherBehavioursStillRun()
    {
        using var t = TestHost.Start();
        new Node("Bad").AddComponent<Throws>();
        var good = new Node("Good").AddComponent<Probe>();
        t.StepFrames(3);
        Assert.Equal(3, good.updates);
        Assert.Equal(3, t.errors.Count(e => e.Contains("Throws.Update")));
    }

    sealed class Throws : Behaviour
    {
        public override void Update() => throw new InvalidOperationException("bad update");
    }
}
