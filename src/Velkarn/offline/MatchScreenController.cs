using Velkarn.Platform;

namespace QuillonFamilyGames.Sequence;

/// <summary>
/// What the offline and the online match controllers share: the screen parts of the match layout they
/// both use, bound from it in one place.
/// </summary>
public abstract class MatchScreenController : Behaviour
{
    // Screen parts, wired by the scene builder.
    public Text? ClockText;
    public Text? Turntext;
    public Node? LoadingScreen;
    public Node? ResultPanel;
    public Node? resultBox;
    public Image? resultImageBG;
    public Text? showBoardtext;
    public Node[] resultbar = [];
    public Text? WatchAdsrtext;
    public Text? ResultScreenBalanceText;
    public Text? ResultTitle;

    /// <summary>Takes the clock, turn, loading and result parts from the match layout.</summary>
    public void BindLayout(OfflineLayout layout)
    {
        ClockText = layout.ClockText;
        Turntext = layout.TurnText;
        LoadingScreen = layout.LoadingScreen;
        ResultPanel = layout.ResultPanel;
        resultBox = layout.ResultBox;
        resultImageBG = layout.ResultBackground;
        showBoardtext = layout.ShowBoardText;
        resultbar = layout.ResultBars;
        WatchAdsrtext = layout.WatchAdText;
        ResultScreenBalanceText = layout.BalanceText;
        ResultTitle = layout.ResultTitle;
    }
}
