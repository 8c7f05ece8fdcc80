using QuillonFamilyGames;
using Velkarn.Platform;

namespace Velkarn.Tests.Ui;

/// <summary>
/// A headless host on a bare screen with one canvas and the presentation layer installed, plus the debug
/// log lines written while it runs.
/// </summary>
public sealed class UiFixture : IDisposable
{
    public const string SceneName = "UiTestScene";
    public const string OtherScene = "UiOtherScene";

    public readonly TestHost host;
    public readonly List<string> log = [];
    public GeneralFX fx => GeneralFX.instance!;
    public CustomAnimations animator => CustomAnimations.instance!;
    /// <summary>
    /// Looked up on each read, so after a change to OtherScene it finds that scene's canvas, which
    /// carries the same tag.
    /// </summary>
    public Node canvas => Node.FindWithTag("canvas")!;

    public UiFixture()
    {
        LocalPlayer.isSoundEnabled = true;
        LocalPlayer.isMusicEnabled = true;
        host = TestHost.Start(() =>
        {
            SceneManager.RegisterScene(SceneName, _ =>
            {
                PresentationLayer.Install();
                new Node("Canvas") { tag = "canvas" }.Stretch();
            });
            SceneManager.RegisterScene(OtherScene, _ => new Node("Other") { tag = "canvas" });
        });
        // Hooked before the scene loads, so lines logged during the load are collected too.
        Debug.logMessageReceived += OnLog;
        host.LoadScene(SceneName);
        host.StepFrames(1);
    }

    void OnLog(string line, LogType type) => log.Add(line);

    /// <summary>A node to animate, on the canvas.</summary>
    public Node Thing(string name = "Thing") => new(name, canvas);

    /// <summary>
    /// Buttons are searched for under the dialog's first child, and null comes back when the name
    /// is not there.
    /// </summary>
    public Node? Button(Node dialog, string name) => dialog.GetChild(0).Find(name);

    public void Press(Node dialog, string name) => Button(dialog, name)!.GetComponent<Button>()!.onClick.Invoke();

    public void Dispose()
    {
        Debug.logMessageReceived -= OnLog;
        host.Dispose();
    }
}
