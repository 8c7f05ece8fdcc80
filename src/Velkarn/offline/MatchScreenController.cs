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

    /// <summary>True while the leave question is open.</summary>
    public bool isExitPanelOpen;

    /// <summary>The table of this screen.</summary>
    protected abstract OfflineTable? Table { get; }

    /// <summary>Asks whether to leave the match.</summary>
    public abstract void onClickExit();

    public override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape))
            OnBackKey();
    }

    /// <summary>The back key closes the topmost thing: a side panel, the room information, a table dialog;
    /// with nothing open it asks whether to leave.</summary>
    public void OnBackKey()
    {
        var table = Table;
        if (StatsPanel.instance is { isShown: true } stats)
            stats.Hide();
        else if (TeamInfoPanel.instance is { isShown: true } teams)
            teams.togglePanel(false);
        else if (table != null && table.isRoomInfoShown)
            table.HideRoomInfo();
        else if (table?.popup != null && !table.popup.isDestroyed)
        {
            Node.Destroy(table.popup);
            table.popup = null;
            isExitPanelOpen = false;
        }
        else
            onClickExit();
    }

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
