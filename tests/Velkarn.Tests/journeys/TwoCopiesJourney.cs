using System.Diagnostics;
using QuillonFamilyGames;
using QuillonFamilyGames.Sequence;
using Velkarn.Platform;
using Velkarn.Tests.Boot;
using Velkarn.Tests.Lobby;

namespace Velkarn.Tests.Journeys;

/// <summary>
/// What the journeys with a second, headless copy of the game share: a temp root holding both copies' folders
/// and the built-in servers' folder, this copy booted to the menu as a known player, quick play into a match,
/// and pumping this copy's frames while waiting on either.
/// </summary>
public abstract class TwoCopiesJourney : IDisposable
{
    protected const long Balance = 5000;
    readonly string root = Directory.CreateTempSubdirectory("velkarn-two-copies-").FullName;
    readonly List<GameCopy> copies = new();

    protected string Servers => Path.Combine(root, "servers");

    public void Dispose()
    {
        MultiplayerScene.AutoPlay = false;
        foreach (var copy in copies) copy.Dispose();
        try { Directory.Delete(root, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    /// <summary>Starts another copy in a folder of its own under the root; it is ended with the test.</summary>
    private protected GameCopy StartCopy(string folder, int gamePort, int apiPort, int voicePort, string? menuPanel)
    {
        var copy = new GameCopy(Path.Combine(root, folder), Servers, gamePort, apiPort, voicePort, menuPanel, Balance);
        copies.Add(copy);
        return copy;
    }

    private protected int CopiesStarted => copies.Count;

    private protected static void BootToMenu(BootRun run)
    {
        SceneManager.RegisterScene(MainScene.Name, MainScene.Build);
        SceneManager.RegisterScene(MultiplayerScene.Name, MultiplayerScene.Build);
        run.BootToMenu(30f);
    }

    /// <summary>A returning player with the journey's coins, the profile panel out of the way.</summary>
    protected static void ReadyAsReturningPlayer()
    {
        LocalPlayer.isFirstTime = false;
        LocalPlayer.AvtarIndex = 1;
        LocalPlayer.balance = Balance;
        MainSceneUiHandler.instance!.ProfilePanelObj!.node.SetActive(false);
    }

    /// <summary>Quick play from the menu until the first turn, seated against the other copy's player.</summary>
    private protected static void QuickPlayAgainst(BootRun run, string otherId, string firstTurn)
    {
        run.host.Click(MenuFixture.Canvas + "/Modes/OnlineButton");
        run.host.StepFrames(2);
        run.host.Click(MenuFixture.MultiQuickPlay);
        Pump(run, () => MultiplayerSceneManager.instance?.CurrentTurn is { Length: > 0 }, firstTurn);
        var seated = MultiplayerSceneManager.instance!.TeamInfoDict_Data.Values.SelectMany(p => p).ToList();
        Assert.Contains(seated, p => p.playerServerId == otherId && !p.isBot);
    }

    protected static Node LastDialog() =>
        Node.FindWithTag("canvas")!.children.Last(c => c.name == "PopDialog" && !c.isDestroyed && c.activeSelf);

    protected static List<string> OpenDialogs() =>
        (Node.FindWithTag("canvas")?.children ?? new List<Node>())
            .Where(c => c.name == "PopDialog" && !c.isDestroyed && c.activeSelf)
            .Select(d => d.Find("Panel/Text")?.GetComponent<Text>()?.text ?? "").ToList();

    private protected static void Pump(BootRun run, Func<bool> done, string what, double seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(seconds))
                throw new TimeoutException("Waited too long for " + what + " in " + SceneManager.GetActiveScene().name + "\n" +
                    string.Join("\n", run.host.logs.Select(l => l.message).TakeLast(25)));
            run.host.StepUntil(() => true, TestHost.FrameSeconds, realTime: true);
            run.host.Step(TestHost.FrameSeconds);
            // Real time passes here between two steps: the test drives its host frame by frame on its own thread.
#pragma warning disable RS0030
            Thread.Sleep(1);
#pragma warning restore RS0030
        }
    }
}
