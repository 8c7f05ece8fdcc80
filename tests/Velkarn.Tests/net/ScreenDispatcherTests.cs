/*
 * Checks who hears a server message as screens change, by calling CheckAndCallResponseMethod
 * directly, with no connection. Loading a scene builds a node whose ListeningObject registers its
 * types in Start, and its OnDestroy registers once more while the scene is being replaced. The
 * tests swap screens, send messages and compare the shared heard list, whose entries name the
 * listener and the text.
 */
using QuillonFamilyGames;
using Velkarn.Platform;

namespace Velkarn.Tests.Net;

/// <summary>Listeners registered by a screen's objects belong to that screen and go with it.</summary>
public sealed class ScreenDispatcherTests : IDisposable
{
    private readonly TestHost host;
    private readonly List<string> heard = new();
    private readonly LogCapture log;

    public ScreenDispatcherTests()
    {
        host = TestHost.Start(() =>
        {
            SceneManager.RegisterScene("Menu", scene => AddListening(scene, "menu", "check_room", "table_info"));
            SceneManager.RegisterScene("Match", scene => AddListening(scene, "match", "table_info"));
        });
        log = new LogCapture();
    }

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// The fields are filled after AddComponent, so the object depends on Start running later than
    /// that, yet before LoadScene returns, since the tests step no frame before sending.
    /// </summary>
    void AddListening(Scene scene, string screen, params string[] types)
    {
        var node = new Node(screen);
        scene.AddRoot(node);
        var listening = node.AddComponent<ListeningObject>();
        listening.screen = screen;
        listening.types = types;
        listening.heard = heard;
    }

    [Fact]
    public void AReplacedScreensListenersFallSilentAndTheNewScreensAreHeard()
    {
        host.LoadScene("Menu");
        ServerResponseHandler.CheckAndCallResponseMethod("table_info", "1");

        host.LoadScene("Match");
        ServerResponseHandler.CheckAndCallResponseMethod("check_room", "2");
        ServerResponseHandler.CheckAndCallResponseMethod("table_info", "3");
        ServerResponseHandler.CheckAndCallResponseMethod("goodbye", "4");

        // "goodbye" was registered by the menu's object as it was destroyed, during the swap.
        Assert.Equal(["menu:table_info:1", "match:table_info:3"], heard);
    }

    [Fact]
    public void AScreenLoadedAgainHearsOnlyWithItsNewObjects()
    {
        host.LoadScene("Match");
        host.LoadScene("Match");

        ServerResponseHandler.CheckAndCallResponseMethod("table_info", "{}");

        // A listener left over from the first load could add a second, identical entry, so the
        // count matters as much as the text.
        Assert.Equal(["match:table_info:{}"], heard);
    }

    [Fact]
    public void ADisposedScreenDispatcherIgnoresLateMessagesAndRegistrations()
    {
        host.LoadScene("Menu");
        // Taken before the swap, because loading Match disposes this dispatcher and puts a new one
        // in its place.
        ResponseDispatcher menuDispatcher = ServerResponseHandler.screenDispatcher;

        host.LoadScene("Match");
        bool handled = menuDispatcher.Dispatch("check_room", "late");
        // A disposed dispatcher returns 0 and stores nothing, which the next dispatch confirms by
        // returning false.
        int kept = menuDispatcher.Register("check_room", json => heard.Add("late:" + json));
        bool handledAfter = menuDispatcher.Dispatch("check_room", "later");

        Assert.True(menuDispatcher.isDisposed);
        Assert.False(handled);
        Assert.False(handledAfter);
        Assert.Equal(0, kept);
        Assert.Empty(heard);
        Assert.DoesNotContain(log.Entries, e => e.type is LogType.Error or LogType.Exception);
        Assert.NotSame(menuDispatcher, ServerResponseHandler.screenDispatcher);
    }

    [Fact]
    public void PermanentListenersOutliveEveryScreen()
    {
        ServerResponseHandler.AddServerResposeListner1("check_room", json => heard.Add("boot:" + json));
        host.LoadScene("Menu");
        ServerResponseHandler.CheckAndCallResponseMethod("check_room", "1");

        host.LoadScene("Match");
        ServerResponseHandler.CheckAndCallResponseMethod("check_room", "2");
        host.LoadScene("Menu");
        ServerResponseHandler.CheckAndCallResponseMethod("check_room", "3");

        // The permanent listener acts as a fallback: messages 1 and 3 go only to the menu, which
        // listens for check_room, while 2 reaches boot because Match doesn't.
        Assert.Equal(["menu:check_room:1", "boot:2", "menu:check_room:3"], heard);
    }

    public sealed class ListeningObject : Behaviour
    {
        public string screen = "";
        public string[] types = [];
        public List<string> heard = new();

        public override void Start()
        {
            foreach (string type in types)
            {
                // The lambda keeps this iteration's type but reads screen and heard when the
                // message arrives.
                ServerResponseHandler.AddServerResposeListner(type, json => heard.Add(screen + ":" + type + ":" + json));
            }
        }

        // A leaving object's last registration must not outlast its screen.
        public override void OnDestroy() =>
            ServerResponseHandler.AddServerResposeListner("goodbye", json => heard.Add(screen + ":goodbye:" + json));
    }
}
