using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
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

    /// <summary>The clock and turn texts with their warning, tick and end-of-match look.</summary>
    public readonly TurnClockView TurnClock = new();

    MatchSettings? _match;

    /// <summary>
    /// The match this screen plays, handed over by the screen's builder as it loads; a controller made
    /// outside a screen build plays the game's current match.
    /// </summary>
    public MatchSettings match { get => _match ??= LocalVariable.Match; set => _match = value; }

    /// <summary>True while the leave question is open.</summary>
    public bool isExitPanelOpen;

    public CellState Wonteam = CellState.Empty;
    public bool adWatched;

    /// <summary>Ranking of the last result screen, best first, with each team's count.</summary>
    public List<KeyValuePair<CellState, int>> ResultRanking = new();

    /// <summary>The local player's team.</summary>
    protected abstract CellState LocalTeam { get; }

    /// <summary>The table of this screen.</summary>
    protected abstract MatchTable? Table { get; }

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

    /// <summary>Half the reward for a win in a room worth at least 50 coins, else the flat 25.</summary>
    public static long WinAdBonus(long reward) => reward >= 50 ? reward / 2 : 25;

    /// <summary>
    /// Settles a finished match from its ranking: a draw returns the fee, a win pays the room's reward;
    /// statistics, daily tasks, the ad offer and the result rows follow, then the data is uploaded.
    /// </summary>
    protected void ApplyResult(bool isDraw, List<KeyValuePair<CellState, int>> ranking)
    {
        var stats = RewardsAndStats.GlobalStats;
        stats.GamePlayed += 1;
        ResultRanking = ranking;
        long fee = match.RoomEntryFee;
        long reward = match.RoomReward;
        if (isDraw)
        {
            Wonteam = CellState.Empty;
            LocalPlayer.balance += fee;
            stats.AddEarning(fee);
            stats.GameDraw += 1;
            SetWatchAdText(25);
            ShowBalanceAndSave();
        }
        else
        {
            Wonteam = ResultRanking.Count > 0 ? ResultRanking[0].Key : CellState.Empty;
            bool won = Wonteam == LocalTeam;
            if (won)
            {
                LocalPlayer.balance += reward;
                stats.GameWon += 1;
                stats.AddEarning(reward);
                stats.WinStreak += 1;
                DailyTask.UpdateDailyTaskValues(true, true, false);
                ShowBalanceAndSave();
            }
            else
            {
                stats.WinStreak = 0;
                DailyTask.UpdateDailyTaskValues(true, false, false);
            }
            SetWatchAdText(won && !adWatched ? WinAdBonus(reward) : 25);
        }
        if (ResultTitle != null)
            ResultTitle.text = isDraw ? "DRAW" : Wonteam == LocalTeam ? "YOU WON!" : "YOU LOST";
        ResultRows.Fill(resultbar, ResultRanking, LocalTeam, i => isDraw ? fee : i == 0 ? reward : 0);
        SettledPrize.Settled(isDraw ? fee : Wonteam == LocalTeam ? reward : 0);
        GeneralManager.UploadUserData();
    }

    public void OnWatchAd()
    {
        var ads = GameAdManager.Ad_instance;
        if (ads != null && ads.isRewardedAvailable())
            ads.ShowRewardedAd();
        else
            Toast("Sorry Ads not available.");
    }

    /// <summary>A rewarded ad finished on the result screen: the first one after a win pays the win bonus.</summary>
    public void OnAdsComplete()
    {
        SetWatchAdText(25);
        long bonus = Wonteam != LocalTeam || Wonteam == CellState.Empty || adWatched ? 25 : WinAdBonus(match.RoomReward);
        LocalPlayer.balance += bonus;
        Toast(bonus + " coins added");
        adWatched = true;
        ShowBalanceAndSave();
    }

    public void OnShowBoard()
    {
        if (resultBox == null)
            return;
        bool showingResult = resultBox.activeSelf;
        resultBox.SetActive(!showingResult);
        if (resultImageBG != null)
            resultImageBG.color = new Color(0, 0, 0, showingResult ? 0f : 0.8f);
        if (showBoardtext != null)
            showBoardtext.text = showingResult ? "Show Result" : "Show Board";
    }

    protected void SetWatchAdText(long amount)
    {
        if (WatchAdsrtext != null)
            WatchAdsrtext.text = "+" + amount + " coins";
    }

    protected void ShowBalanceAndSave()
    {
        if (ResultScreenBalanceText != null)
            ResultScreenBalanceText.text = LocalPlayer.balance.ToString();
        GeneralManager.Save();
    }

    /// <summary>Takes the clock, turn, loading and result parts from the match layout.</summary>
    public void BindLayout(MatchLayout layout)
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
        TurnClock.ClockText = ClockText;
        TurnClock.TurnText = Turntext;
        TurnClock.NotificationParent = () => Table?.NotificationParent;
    }

    /// <summary>A toast where the table's toasts go, clear of the hand.</summary>
    protected void Toast(string text) => GeneralFX.instance?.ShowToast(text, 2f, Table?.NotificationParent);
}
