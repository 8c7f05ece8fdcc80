/*
 * Keeps one table that pairs a screen's name with the method that builds it. RegisterAll hands
 * every pair to SceneManager, and Names and Contains read the same rows, so LaunchOptions accepts
 * exactly the screens that get registered.
 */
using Velkarn.Platform;

namespace Velkarn.Screens;

/// <summary>Every screen the app can open, registered with the engine from this one list.</summary>
public static class SceneRegistry
{
    public const string Showcase = "ShowcaseScene";
    public const string Boot = QuillonFamilyGames.GeneralManager.BootSceneName;

    /// <summary>The screen the app opens on.</summary>
    public const string DefaultScene = Boot;

    static readonly (string name, Action<Scene> build)[] Scenes =
    [
        (Boot, BootLayout.Build),
        (Showcase, ShowcaseLayout.Build),
        (QuillonFamilyGames.Sequence.OfflineScene.Name, QuillonFamilyGames.Sequence.OfflineScene.Build),
        (QuillonFamilyGames.MainScene.Name, QuillonFamilyGames.MainScene.Build),
        (QuillonFamilyGames.Sequence.MultiplayerScene.Name, QuillonFamilyGames.Sequence.MultiplayerScene.Build),
        (QuillonFamilyGames.TutorialScene.Name, QuillonFamilyGames.TutorialScene.Build),
        (ReplayScene.Name, ReplayScene.Build),
    ];

    public static IEnumerable<string> Names => Scenes.Select(s => s.name);

    /// <summary>
    /// The match is exact, including letter case: "showcasescene" is not found, and LaunchOptions
    /// then reports an unknown scene.
    /// </summary>
    public static bool Contains(string name) => Scenes.Any(s => s.name == name);

    public static void RegisterAll()
    {
        foreach (var (name, build) in Scenes)
            SceneManager.RegisterScene(name, build);
    }
}
