/*
 * Pins the order of work inside one frame by having its phases append to one shared list. Phases
 * logs from its callbacks once recording is on, while the test adds a queued action and a
 * scene-change handler that write to the same list. A single RunFrame then has to yield the exact
 * sequence.
 */
using System.Collections;

namespace Velkarn.Platform.Tests.Nodes;

[Collection("engine")]
public class FrameOrderTests
{
    sealed class Phases : Behaviour
    {
        public List<string> log = new();
        public bool recording;
        public override void FixedUpdate() { if (recording) log.Add("fixed " + Time.deltaTime.ToString("0.00")); }
        public override void Update()
        {
            if (!recording) return;
            log.Add("update");
            StartCoroutine(EndOfFrame());
        }
        public override void LateUpdate() { if (recording) log.Add("late"); }
        IEnumerator EndOfFrame()
        {
            yield return new WaitForEndOfFrame();
            log.Add("end of frame");
        }
    }

    [Fact]
    public void OneFrameRunsItsPhasesInOrder()
    {
        using var t = TestHost.Start(() =>
        {
            SceneManager.RegisterScene("A", _ => new Node("P").AddComponent<Phases>());
            SceneManager.RegisterScene("B", _ => new Node("Q"));
        });
        t.LoadScene("A");
        var p = t.Get<Phases>("P");
        var renderer = (HeadlessRenderer)t.host.renderer;
        // Recording starts after the scene is loaded, so any frame run while loading leaves no
        // lines.
        p.recording = true;
        MainThreadQueue.Enqueue(() => p.log.Add("queued"));
        SceneManager.activeSceneChanged += (_, _) => p.log.Add("scene swap, rendered " + renderer.FramesRendered);
        int before = renderer.FramesRendered;
        // Only requests the swap: the handler's line comes last, with the rendered count already
        // one higher.
        SceneManager.LoadScene("B");
        t.clock.Advance(0.03); // with the 1/60 s backlog of the last frame: two fixed steps of 0.02
        t.host.RunFrame();

        Assert.Equal(new[] { "queued", "fixed 0.02", "fixed 0.02", "update", "late", "end of frame", "scene swap, rendered " + (before + 1) }, p.log);
    }
}
