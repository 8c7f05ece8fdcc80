/*
 * Checks that a routine ends together with its node or when it is stopped, and that a delayed
 * destroy keeps to its time. Each test starts its own TestHost, loads a small scene and moves time
 * on by hand, so nothing depends on the real clock.
 */
namespace Velkarn.Platform.Tests.Routines;

[Collection("engine")]
public class RoutineLifetimeTests
{
    /// <summary>
    /// Each name needs its own case in the switch below. A name without one would leave the routine
    /// running, and the test would fail.
    /// </summary>
    public static TheoryData<string> Endings => new() { "destroy", "delayed destroy", "deactivate", "scene change", "stop", "stop all" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void RoutineStopsWithItsNodeOrWhenStopped(string ending)
    {
        using var t = TestHost.Start(() =>
        {
            SceneManager.RegisterScene("A", _ => new Node("P").AddComponent<Probe>());
            SceneManager.RegisterScene("B", _ => new Node("Other"));
        });
        t.LoadScene("A");
        var probe = t.Get<Probe>("P");
        int ticks = 0;
        var co = probe.Run(probe.Ticker(() => ticks++));
        t.StepFrames(2);
        switch (ending)
        {
            case "destroy": Node.Destroy(probe.node); break;
            // Steps past the half second, so the node is gone before the count is taken.
            case "delayed destroy": Node.Destroy(probe.node, 0.5f); t.Step(0.55f); break;
            case "deactivate": probe.node.SetActive(false); break;
            case "scene change": SceneManager.LoadScene("B"); t.StepFrames(1); break;
            case "stop": probe.StopCoroutine(co); break;
            case "stop all": probe.StopAllCoroutines(); break;
        }
        // Taken after the ending has had its effect; any tick in the next five frames then shows
        // as a difference.
        int atEnd = ticks;
        t.StepFrames(5);
        Assert.Equal(atEnd, ticks);
        Assert.True(co.isDone);
    }

    [Fact]
    public void DelayedDestroyWaitsForItsTime()
    {
        using var t = TestHost.Start(() => SceneManager.RegisterScene("A", _ => new Node("P")));
        t.LoadScene("A");
        var n = t.Get("P");
        Node.Destroy(n, 1f);
        t.Step(0.9f);
        Assert.False(n.isDestroyed);
        Assert.NotNull(t.Find("P"));
        // Brings the total to 1.1 seconds, just past the delay of 1.
        t.Step(0.2f);
        Assert.True(n.isDestroyed);
        Assert.Null(t.Find("P"));
    }
}
