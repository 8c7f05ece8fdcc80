using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>
/// What the menu asks of panels beyond showing and hiding them. A panel that can do more implements
/// the matching interface; the menu falls back to <see cref="LobbyPanel.Display"/> and
/// <see cref="LobbyPanel.Hide"/> for a panel that does not.
/// </summary>
public interface IFirstChoicePanel
{
    /// <summary>Opens the panel for the player's first choice of name and avatar.</summary>
    void AutoDisplay();
}

/// <summary>A store that opens on one of its sections.</summary>
public interface IStoreSections
{
    void Display(int panel);
}

/// <summary>An inbox whose single-message view the back key closes before the inbox itself.</summary>
public interface IInboxMessageView
{
    bool isMessageViewShown { get; }
    void HideMessageView();
}

/// <summary>The private-room panel's parts the menu drives.</summary>
public interface IPrivateRoomPanel
{
    /// <summary>Opens the panel on a tab (create or join).</summary>
    void display(int tab);

    /// <summary>True while the room's leave dialog is open.</summary>
    bool isExitClicked { get; set; }

    /// <summary>Destroys the room's leave dialog.</summary>
    void DestroyExitDialog();

    /// <summary>True while the room's lobby (players waiting for the start) is shown.</summary>
    bool isLobbyShown { get; }

    /// <summary>Asks whether to leave the room (the leave dialog).</summary>
    void onClickExitRoom();

    /// <summary>The panel's loading cover, shown while a room is being re-entered.</summary>
    Node? LoadingPanel { get; }
}

/// <summary>Run-wide services the menu consults that have no object of their own on the menu yet.</summary>
public static class LobbySeams
{
    sealed class State
    {
        public Func<bool> isInboxEmpty = () => MessageHandler.isInboxEmpty;
        public Action LeaveVoiceChannel = () => Debug.Log("Voice chat is not available; nothing to leave");
    }

    static State S => AppInstance.Current.Part<State>();

    /// <summary>True when the inbox holds no message.</summary>
    public static Func<bool> isInboxEmpty { get => S.isInboxEmpty; set => S.isInboxEmpty = value; }

    /// <summary>Leaves the voice channel of the last private room; the voice chat manager sets it.</summary>
    public static Action LeaveVoiceChannel { get => S.LeaveVoiceChannel; set => S.LeaveVoiceChannel = value; }

    public static void Reset()
    {
        isInboxEmpty = () => MessageHandler.isInboxEmpty;
        LeaveVoiceChannel = () => Debug.Log("Voice chat is not available; nothing to leave");
    }
}
