/*
 * Follows disposable objects tied to a scene from their making to the scene's replacement.
 * StartTwoScenes registers two scenes that write to the test's list, so the order of node
 * callbacks, disposal and the next build can be read from one log. The tests keep a reference to
 * the old scene across LoadScene, since by then the active scene is the new one.
 */
namespace Velkarn.Platform.Tests.Scenes;

[Collection("engine")]
public class SceneOwnedTests
{
    sealed class Owned : IDisposable
    {
        public bool disposed;
        public List<string>? log;

        public void Dispose()
        {
            disposed = true;
            log?.Add("disposed");
        }
    }

    sealed class Faulty : IDisposable
    {
        public void Dispose() => throw new InvalidOperationException("dispose fault");
    }

    /// <summary>
    /// The registered builders run when a scene loads, not here, so a test must load \"Old\" before
    /// it asks for owned objects.
    /// </summary>
    static TestHost StartTwoScenes(List<string> log) => TestHost.Start(() =>
    {
        SceneManager.RegisterScene("Old", _ =>
        {
            var p = new Node("OldNode").AddComponent<Probe>();
            p.log = log;
            p.label = "old";
        });
        SceneManager.RegisterScene("New", s => log.Add("build " + s.name));
    });

    [Fact]
    public void TheScreensObjectLastsWhileItIsUpAndIsDisposedBetweenItsEndAndTheNextBuild()
    {
        var log = new List<string>();
        using var t = StartTwoScenes(log);
        t.LoadScene("Old");
        var old = SceneManager.GetActiveScene();
        var owned = old.Owned<Owned>();
        owned.log = log;
        Assert.Same(owned, old.Owned<Owned>());
        Assert.Same(owned, old.OwnedIfMade<Owned>());
        // Drops the callbacks from building the old scene, so the log starts at the switch.
        log.Clear();

        t.LoadScene("New");

        Assert.True(owned.disposed);
        Assert.Equal(new[] { "old.OnDisable", "old.OnDestroy", "disposed", "build New" }, log.Take(4));
        var next = SceneManager.GetActiveScene();
        // OwnedIfMade is asked first because Owned would make the object and hide whether one had
        // been carried over.
        Assert.Null(next.OwnedIfMade<Owned>());
        Assert.False(next.Owned<Owned>().disposed);
    }

    [Fact]
    public void AReplacedScreenHandsOutOnlyInertObjects()
    {
        var log = new List<string>();
        using var t = StartTwoScenes(log);
        t.LoadScene("Old");
        var old = SceneManager.GetActiveScene();
        t.LoadScene("New");

        // Asking a scene already replaced still returns an object rather than null or an
        // exception, but it arrives disposed.
        var late = old.Owned<Owned>();

        Assert.True(late.disposed);
        Assert.Null(old.OwnedIfMade<Owned>());
    }

    [Fact]
    public void AFailingDisposeIsLoggedAndTheScreensOtherObjectsStillGo()
    {
        var log = new List<string>();
        var errors = new List<string>();
        using var t = StartTwoScenes(log);
        t.LoadScene("Old");
        Debug.logMessageReceived += (text, type) =>
        {
            if (type is LogType.Error or LogType.Exception) errors.Add(text);
        };
        var old = SceneManager.GetActiveScene();
        old.Owned<Faulty>();
        // Made after the faulty one, so a loop that stopped at the first exception in making order
        // would leave it undisposed.
        var owned = old.Owned<Owned>();
        owned.log = log;

        t.LoadScene("New");

        Assert.True(owned.disposed);
        Assert.Contains(errors, e => e.Contains("dispose fault", StringComparison.Ordinal));
        Assert.Equal("New", SceneManager.GetActiveScene().name);
        Assert.Contains("build New", log);
    }
}
