/*
 * Runs one small scene end to end: a builder makes a nested node with a coroutine behaviour, the
 * host steps time, and the node is then found by full path and from its ancestor.
 */
using System.Collections;
using Velkarn.Platform;

namespace Velkarn.Platform.Tests;

[Collection("engine")]
public class SmokeTests
{
    sealed class Counter : Behaviour
    {
        public int updates;
        public int ticks;
        public override void Start() => StartCoroutine(Tick());
        public override void Update() => updates++;
        IEnumerator Tick()
        {
            while (true)
            {
                // Waits before counting, so Step(3) covers three one-second waits and ticks ends
                // at 3.
                yield return new WaitForSeconds(1);
                ticks++;
            }
        }
    }

    [Fact]
    public void SceneRunsBehavioursAndFindsNodesBothWays()
    {
        using var t = TestHost.Start(() => SceneManager.RegisterScene("Main", s =>
        {
            var canvas = new Node("Canvas");
            var panel = new Node("Panel", canvas);
            new Node("OK", panel).AddComponent<Counter>();
        }));
        t.LoadScene("Main").Step(3);
        var ok = Node.Find("Canvas/Panel/OK");
        Assert.NotNull(ok);
        Assert.Same(ok, Node.Find("Canvas")!.Find("Panel/OK"));
        Assert.Equal(3, ok!.GetComponent<Counter>()!.ticks);
    }
}
