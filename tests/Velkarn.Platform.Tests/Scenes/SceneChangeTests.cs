/*
 * Checks what happens to nodes and behaviours when the active scene changes, when a builder fails
 * and when the host ends. Each test registers scene builders inside TestHost.Start and loads
 * scenes; where the order of lifecycle calls matters, Probe components write to a shared list.
 * t.LoadScene leaves the scene ready for lookup on return, while SceneManager.LoadScene only files
 * a request that needs StepFrames to take effect. SceneManager is static, so the class sits in the
 * "engine" collection, whose tests do not run in parallel, and each test ends its own host.
 */
using System.Collections;

namespace Velkarn.Platform.Tests.Scenes;

[Collection("engine")]
public class SceneChangeTests
{
    [Fact]
    public void OldSceneEndsThenEventThenNewSceneStarts()
    {
        var log = new List<string>();
        using var t = TestHost.Start(() =>
        {
            SceneManager.RegisterScene("Old", _ =>
            {
                var p = new Node("OldNode").AddComponent<Probe>();
                p.log = log;
                p.label = "old";
            });
            SceneManager.RegisterScene("New", s =>
            {
                var p = new Node("NewNode").AddComponent<Probe>();
                // Set after AddComponent, yet the expected list has a labelled "new.Awake": Awake
                // waits until the builder has returned.
                p.log = log;
                p.label = "new";
                log.Add("build " + s.name);
            });
        });
        t.LoadScene("Old");
        // Subscribed once Old is up, so only the change under test is logged; Clear then drops
        // Old's own start calls.
        SceneManager.activeSceneChanged += (a, b) => log.Add($"changed {a.name}->{b.name}");
        log.Clear();

        SceneManager.LoadScene("New");
        Assert.Empty(log); // the swap waits for the end of the frame
        t.StepFrames(2);

        Assert.Equal(new[]
        {
            "old.OnDisable", "old.OnDestroy", "build New", "changed Old->New", "new.Awake", "new.OnEnable", "new.Start",
        }, log);
        Assert.Equal("New", SceneManager.GetActiveScene().name);
        Assert.Null(t.Find("OldNode"));
    }

    [Fact]
    public void DisposingTheHostEndsPersistentAndSceneNodes()
    {
        var log = new List<string>();
        // No using here, because Dispose is the act being tested.
        var t = TestHost.Start(() => SceneManager.RegisterScene("A", _ =>
        {
            var local = new Node("Local").AddComponent<Probe>();
            local.log = log;
            local.label = "local";
            var keeper = new Node("Keeper");
            var p = keeper.AddComponent<Probe>();
            p.log = log;
            p.label = "keeper";
            Node.DontDestroyOnLoad(keeper);
        }));
        t.LoadScene("A");
        var keeperNode = t.Get("Keeper");
        log.Clear();

        t.Dispose();

        // A one-per-run object must not outlive its host into the next test.
        Assert.Contains("keeper.OnDestroy", log);
        Assert.Contains("local.OnDestroy", log);
        Assert.True(keeperNode.isDestroyed);
    }

    [Fact]
    public void PersistentNodeSurvivesTwoChangesAndKeepsRunning()
    {
        var log = new List<string>();
        using var t = TestHost.Start(() =>
        {
            SceneManager.RegisterScene("A", _ =>
            {
                new Node("Local");
                if (Node.Find("Keeper") != null) return; // one keeper per run, like a singleton
                var keeper = new Node("Keeper");
                var p = keeper.AddComponent<Probe>();
                p.log = log;
                p.label = "keeper";
                new Node("Child", keeper);
                Node.DontDestroyOnLoad(keeper);
            });
            SceneManager.RegisterScene("B", _ => new Node("Local"));
        });
        t.LoadScene("A");
        var keeper = t.Get("Keeper");
        var probe = keeper.GetComponent<Probe>()!;
        int ticks = 0;
        probe.Run(probe.Ticker(() => ticks++));
        var localA = t.Get("Local");

        // A is built a second time here; the guard in its builder then finds the living Keeper and
        // returns early, so no second one appears.
        t.LoadScene("B").LoadScene("A");

        Assert.Same(keeper, t.Find("Keeper"));
        Assert.False(keeper.isDestroyed);
        Assert.True(localA.isDestroyed);
        Assert.NotNull(t.Find("Keeper/Child"));
        // The log is not cleared in this test, so these three entries show that neither change
        // disabled, re-enabled or restarted the keeper.
        Assert.Equal(new[] { "keeper.Awake", "keeper.OnEnable", "keeper.Start" }, log);
        int before = ticks;
        t.StepFrames(3);
        // One tick per frame: a stopped coroutine would add 0, one running twice would add 6.
        Assert.Equal(before + 3, ticks);
    }

    [Fact]
    public void LastLoadRequestInAFrameWinsAndUnknownSceneIsLoggedNotThrown()
    {
        using var t = TestHost.Start(() =>
        {
            SceneManager.RegisterScene("A", _ => new Node("InA"));
            SceneManager.RegisterScene("B", _ => new Node("InB"));
        });
        SceneManager.LoadScene("A");
        SceneManager.LoadScene("B");
        // An unknown name is logged and leaves the pending request for B in place.
        SceneManager.LoadScene("Missing");
        t.StepFrames(1);
        Assert.Equal("B", SceneManager.GetActiveScene().name);
        Assert.Contains(t.errors, e => e.Contains("Missing"));
    }

    [Fact]
    public void BuilderExceptionIsLoggedAndTheSceneStillStarts()
    {
        using var t = TestHost.Start(() => SceneManager.RegisterScene("A", _ =>
        {
            // Created before the throw, so it must still be in the scene afterwards.
            new Node("Made");
            throw new InvalidOperationException("half built");
        }));
        t.LoadScene("A");
        Assert.NotNull(t.Find("Made"));
        Assert.Contains(t.errors, e => e.Contains("half built"));
    }
}
