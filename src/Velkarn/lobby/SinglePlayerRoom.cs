using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>The tables for a match against bots on this device.</summary>
public class SinglePlayerRoom : RoomTablePanel
{
    public RoomTable Table = new();

    /// <summary>How strongly the bots play; set by the layout.</summary>
    public BotLevelChoice? LevelChoice;
    bool isDataInitialized;

    public const string OfflineSceneName = "OfflineScene";

    /// <summary>Fills the table once per panel, when the panel first starts or at quick play.</summary>
    public void initData()
    {
        if (isDataInitialized)
            return;
        isDataInitialized = true;
        Table = RoomTable.SinglePlayer();
    }

    public override void Start()
    {
        initData();
        initRooms();
        LevelChoice?.Show();
    }

    public override void OnEnable()
    {
        base.OnEnable();
        // The profile is read after the menu is built: show its level each time the table opens.
        LevelChoice?.Show();
    }

    void initRooms() => BuildRows(Table, OnRoomPressed, null);

    public void OnRoomPressed(RoomRow row)
    {
        if (LocalPlayer.balance < row.entryFee)
        {
            ShowInsufficientBalance();
            return;
        }
        StartMatch(row);
    }

    /// <summary>Starts the table the balance suits best without opening the panel.</summary>
    public void QuickPlay()
    {
        initData();
        var row = Table.Row(Table.QuickPlayIndex(LocalPlayer.balance));
        if (LocalPlayer.balance < row.entryFee)
        {
            // Only a shown panel may be closed by the back key; a hidden one would swallow a press.
            isActive = node.activeInHierarchy;
            ShowInsufficientBalance();
            return;
        }
        StartMatch(row);
    }

    static void StartMatch(RoomRow row)
    {
        SetRoomValues(row);
        LocalVariable.isBoardShuffled = row.isShuffled;
        LocalVariable.isSinglePlayer = true;
        LocalVariable.isMultiPlayer = false;
        LocalVariable.isPlayWithFriends = false;
        // The offline host has no server to hold the stake, so it is taken as the match is opened.
        LocalPlayer.balance -= row.entryFee;
        RewardsAndStats.GlobalStats.GameStarted += 1;
        RewardsAndStats.GlobalStats.SPGameStarted += 1;
        SceneManager.LoadScene(OfflineSceneName);
    }
}
