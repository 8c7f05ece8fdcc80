/*
 * Checks how a message is routed by its type to ordinary and permanent listeners: call order,
 * repeated registration, shadowing, screen changes, failures and exact matching. The constructor
 * starts a host with two scenes, resets the static registry, and loads MainScene before it begins
 * to capture the log. Seat writes its name and the received text to the shared calls list, so one
 * comparison proves both who was called and in what order. RegisteringSeat does the same from
 * inside a scene.
 */
using QuillonFamilyGames;
using Velkarn.Platform;

namespace Velkarn.Tests.Net;

public sealed class ServerResponseHandlerTests : IDisposable
{
    private readonly TestHost host;
    private readonly List<string> calls = new();
    private readonly LogCapture log;

    public ServerResponseHandlerTests()
    {
        host = TestHost.Start(() =>
        {
            SceneManager.RegisterScene("MainScene", _ => { });
            SceneManager.RegisterScene("MultiplayerScene", scene =>
            {
                // A screen object that registers as it starts, as the match screen's seats do.
                var seatNode = new Node("Seat");
                scene.AddRoot(seatNode);
                // Start's lambda reads the calls field when a message arrives, not when it
                // registers, so replacing the list here sends its entries to the test's own list.
                seatNode.AddComponent<RegisteringSeat>().calls = calls;
            });
        });
        // The registry outlives a single test, so listeners of another test could otherwise be
        // called in this one.
        ServerResponseHandler.Reset();
        host.LoadScene("MainScene");
        host.StepFrames(1);
        log = new LogCapture(); // after the host, which resets the log hooks as it starts
    }

    public void Dispose()
    {
        ServerResponseHandler.Reset();
        log.Dispose();
        host.Dispose();
    }

    [Fact]
    public void ListenersOfATypeRunInRegistrationOrderWithTheWholeText()
    {
        var seats = new[] { new Seat("s1", calls), new Seat("s2", calls), new Seat("s3", calls) };
        foreach (Seat seat in seats)
        {
            ServerResponseHandler.AddServerResposeListner("place_chip", seat.OnChipPlace);
        }

        ServerResponseHandler.CheckAndCallResponseMethod("place_chip", "{\"type\":\"place_chip\",\"x\":1}");

        Assert.Equal(["s1:{\"type\":\"place_chip\",\"x\":1}", "s2:{\"type\":\"place_chip\",\"x\":1}", "s3:{\"type\":\"place_chip\",\"x\":1}"], calls);
    }

    [Fact]
    public void RegisteringAgainMovesTheListenerToTheEndWithoutGrowing()
    {
        var a = new Seat("a", calls);
        var b = new Seat("b", calls);

        ServerResponseHandler.AddServerResposeListner("place_chip", a.OnChipPlace);
        ServerResponseHandler.AddServerResposeListner("place_chip", b.OnChipPlace);
        // This is a new delegate object, but it equals the first one because target and method are
        // the same. The older entry gives way to it, which turns the order a, b into b, a.
        ServerResponseHandler.AddServerResposeListner("place_chip", a.OnChipPlace);
        ServerResponseHandler.CheckAndCallResponseMethod("place_chip", "{}");

        Assert.Equal(["b:{}", "a:{}"], calls);
        // The third length stays at 2 because the repeated listener replaces its older entry
        // instead of adding to the list.
        Assert.Equal(
            [
                "Function Type: place_chip - Listerner Length: 1",
                "Function Type: place_chip - Listerner Length: 2",
                "Function Type: place_chip - Listerner Length: 2",
            ],
            log.Lines.Where(l => l.StartsWith("Function Type")));
    }

    [Fact]
    public void PermanentListenersAreHeldOnceToo()
    {
        var boot = new Seat("boot", calls);
        ServerResponseHandler.AddServerResposeListner1("server_check", boot.OnChipPlace);
        ServerResponseHandler.AddServerResposeListner1("server_check", boot.OnChipPlace);

        ServerResponseHandler.CheckAndCallResponseMethod("server_check", "{}");

        Assert.Equal(["boot:{}"], calls);
        Assert.Contains("Function Type: server_check - Permenant Listeners Length: 1", log.Lines);
        // A second entry would have been logged with length 2, so this catches a duplicate at
        // registration, apart from the single call checked above.
        Assert.DoesNotContain("Function Type: server_check - Permenant Listeners Length: 2", log.Lines);
    }

    [Fact]
    public void ScreenChangeDropsOrdinaryListenersBeforeTheNewScreenRegisters()
    {
        var menu = new Seat("menu", calls);
        var boot = new Seat("boot", calls);
        ServerResponseHandler.AddServerResposeListner("check_room", menu.OnChipPlace);
        ServerResponseHandler.AddServerResposeListner1("server_check", boot.OnChipPlace);

        // The load must drop check_room first and only then let the scene's seat register
        // place_chip. If the clearing came after the seat's Start, "seat:{}" would be missing
        // below.
        host.LoadScene("MultiplayerScene");
        host.StepFrames(2);
        ServerResponseHandler.CheckAndCallResponseMethod("check_room", "{}");
        ServerResponseHandler.CheckAndCallResponseMethod("server_check", "{}");
        ServerResponseHandler.CheckAndCallResponseMethod("place_chip", "{}");

        Assert.Equal(["boot:{}", "seat:{}"], calls);
    }

    [Fact]
    public void AnOrdinaryListenerShadowsThePermanentOneUntilTheNextScreen()
    {
        var screen = new Seat("screen", calls);
        var boot = new Seat("boot", calls);
        ServerResponseHandler.AddServerResposeListner1("player_left", boot.OnChipPlace);
        ServerResponseHandler.AddServerResposeListner("player_left", screen.OnChipPlace);

        ServerResponseHandler.CheckAndCallResponseMethod("player_left", "1");
        // MainScene is already the current scene, yet loading it again counts as a screen change
        // and drops the ordinary listener. The permanent one, hidden during message 1, then
        // receives message 2.
        host.LoadScene("MainScene");
        host.StepFrames(2);
        ServerResponseHandler.CheckAndCallResponseMethod("player_left", "2");

        Assert.Equal(["screen:1", "boot:2"], calls);
    }

    [Fact]
    public void AFailingListenerIsLoggedWithItsFullTextAndTheNextStillRuns()
    {
        ServerResponseHandler.AddServerResposeListner("clock", _ => throw new InvalidOperationException("bad clock"));
        ServerResponseHandler.AddServerResposeListner("clock", new Seat("after", calls).OnChipPlace);

        ServerResponseHandler.CheckAndCallResponseMethod("clock", "{}");

        Assert.Equal(["after:{}"], calls);
        var error = Assert.Single(log.Entries, e => e.type == LogType.Error);
        Assert.Contains("System.InvalidOperationException: bad clock", error.text);
        // The stack frame of the throwing lambda carries this test method's name, so finding it
        // shows that the whole exception was logged and not just its message.
        Assert.Contains(nameof(AFailingListenerIsLoggedWithItsFullTextAndTheNextStillRuns), error.text); // stack trace
    }

    [Theory]
    [InlineData("close_room")]
    [InlineData("CLOSE_ROOM")]
    [InlineData("Close_Room ")]
    [InlineData("Close_Roo")]
    [InlineData("")]
    public void TypesMatchWholeAndCaseSensitively(string sent)
    {
        ServerResponseHandler.AddServerResposeListner("Close_Room", new Seat("close", calls).OnChipPlace);
        // Taken after the registration, which writes a log line of its own and would otherwise
        // upset the comparison.
        int before = log.Lines.Count;

        // Each variant differs from the registered type in case, by a trailing space, by a missing
        // letter or by being empty. The exact type sent next proves that the listener was there to
        // be called.
        ServerResponseHandler.CheckAndCallResponseMethod(sent, "{}");
        ServerResponseHandler.CheckAndCallResponseMethod("Close_Room", "{}");

        Assert.Equal(["close:{}"], calls);
        Assert.Equal(before, log.Lines.Count); // a dropped message leaves no log line
    }

    [Fact]
    public void AListenerRegisteringDuringDispatchDoesNotDisturbTheCurrentCall()
    {
        var late = new Seat("late", calls);
        ServerResponseHandler.AddServerResposeListner("table_info", _ =>
        {
            calls.Add("first");
            ServerResponseHandler.AddServerResposeListner("table_info", late.OnChipPlace);
        });
        ServerResponseHandler.AddServerResposeListner("table_info", new Seat("second", calls).OnChipPlace);

        ServerResponseHandler.CheckAndCallResponseMethod("table_info", "1");
        ServerResponseHandler.CheckAndCallResponseMethod("table_info", "2");

        // Message 1 reaches only the two listeners present when its dispatch began, though late
        // joins during it. In message 2 the first listener registers late again, which moves it to
        // the end without doubling it, so "late:2" appears once.
        Assert.Equal(["first", "second:1", "first", "second:2", "late:2"], calls);
    }

    private sealed class Seat(string name, List<string> calls)
    {
        public void OnChipPlace(string rawJson) => calls.Add(name + ":" + rawJson);
    }

    public sealed class RegisteringSeat : Behaviour
    {
        public List<string> calls = new();

        public override void Start() =>
            ServerResponseHandler.AddServerResposeListner("place_chip", json => calls.Add("seat:" + json));
    }
}
