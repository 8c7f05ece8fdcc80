using System.Numerics;
using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>Builds the tutorial screen: the pages and their controls, wired to the <see cref="Tutorial"/> controller.</summary>
public static class TutorialScene
{
    public const string Name = Settings.TutorialScene;

    /// <summary>A setting that opens the tutorial on a given page (1-based), for a screen shown straight from the command line.</summary>
    public const string StartPageSetting = "tutorial_page";

    public static void Build(Scene scene)
    {
        PresentationLayer.Install();
        GeneralManager.LoadRunDataIfNeeded();

        var canvas = UiKit.SceneCanvas(scene, TutorialLayoutBuilder.CanvasName);
        var layout = TutorialLayoutBuilder.Build(canvas);

        var tutorial = new Node("Tutorial", canvas).AddComponent<Tutorial>();
        tutorial.Steps = layout.Pages;
        tutorial.previousBtn = layout.Previous.node;
        tutorial.PageText = layout.PageText;
        tutorial.NextText = layout.Next.node.Find("Label")!.GetComponent<Text>();
        layout.Next.onClick.AddListener(tutorial.onClickNext);
        layout.Previous.onClick.AddListener(tutorial.onClickPrevious);
        layout.Skip.onClick.AddListener(tutorial.onClickSkip);

        if (int.TryParse(AppSettings.Get(StartPageSetting), out var page) && page > 1)
            tutorial.stepIndex = Math.Min(page, layout.Pages.Count) - 1;
    }
}
