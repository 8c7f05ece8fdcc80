using QuillonFamilyGames;
using Velkarn.Platform;

/// <summary>Builds the replay screen: the layout and its controller.</summary>
public static class ReplayScene
{
    public const string Name = "ReplayScene";

    public static void Build(Scene scene)
    {
        PresentationLayer.Install();
        var canvas = UiKit.SceneCanvas(scene, "ReplayCanvas");
        var layout = ReplayLayoutBuilder.Build(canvas);
        var host = new Node("Replay");
        scene.AddRoot(host);
        host.AddComponent<ReplayController>().Layout = layout;
    }

    /// <summary>Opens the screen on a record file (or "last"); from the history, BACK returns to that page of it.</summary>
    public static void Open(string pathOrLast, int? fromHistoryPage = null)
    {
        ReplaySource.Requested = pathOrLast;
        HistoryReturn.Remember(fromHistoryPage);
        SceneManager.LoadScene(Name);
    }
}
