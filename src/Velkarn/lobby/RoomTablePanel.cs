using System.Globalization;
using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>
/// A room-table panel: row widgets under <see cref="parent"/>, each a button holding the texts "Mode",
/// "EntryFee", "Reward", "Time", "Sequences" and "Board", filled from the panel's table.
/// </summary>
public abstract class RoomTablePanel : LobbyPanel
{
    /// <summary>Container of the row widgets, set by the layout.</summary>
    public Node? parent;

    public override void OnEnable() => isActive = true;

    public override void OnDisable() => isActive = false;

    /// <summary>Bound to the panel's close control.</summary>
    public void disablePanel()
    {
        GeneralFX.instance?.PlayClip("button");
        Hide();
    }

    /// <summary>One row per row widget the layout provides, never more than the table has rooms.</summary>
    protected void BuildRows(RoomTable table, Action<RoomRow> press, MultiPlayerRoom? owner)
    {
        if (parent == null)
            return;
        for (int i = 0; i < parent.childCount && i < table.Count; i++)
        {
            var row = table.Row(i);
            row.panel = owner;
            var widget = parent.GetChild(i);
            widget.GetComponent<Button>()?.onClick.AddListener(() => press(row));
            SetText(widget, "Mode", table.RoomMode[i]);
            SetText(widget, "EntryFee", row.entryFee.ToString(CultureInfo.InvariantCulture));
            SetText(widget, "Reward", row.reward.ToString(CultureInfo.InvariantCulture));
            var (number, unit) = RoomTable.TurnTimeText(row.roomTime);
            SetText(widget, "Time", number + unit);
            SetText(widget, "Sequences", row.sequenceCount.ToString(CultureInfo.InvariantCulture));
            SetText(widget, "Board", row.boardType);
        }
    }

    protected static void ShowInsufficientBalance() =>
        GeneralFX.instance?.ShowDialog("Insufficient Balance", () => { }, null, false);

    /// <summary>The room values the match screens read, from the chosen row.</summary>
    protected static void SetRoomValues(RoomRow row)
    {
        LocalVariable.RoomID = row.roomID.ToString(CultureInfo.InvariantCulture);
        LocalVariable.RoomReward = row.reward;
        LocalVariable.RoomEntryFee = row.entryFee;
        LocalVariable.PlayerCnt = row.player;
        LocalVariable.Current_Game_type = row.roomType;
        LocalVariable.SequenceCount = row.sequenceCount;
        LocalVariable.RoomTime = row.roomTime;
    }

    static void SetText(Node widget, string name, string value)
    {
        var text = widget.Find(name)?.GetComponent<Text>();
        if (text != null)
            text.text = value;
    }
}
