using System.Collections;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>Pause, resume and quit, loading a game again, and the hooks of the run-wide services.</summary>
public partial class GeneralManager
{
    public const string LoadGameFailedText = "Sorry! Unable to load this game right now. Please try again later.";

    sealed class SessionState
    {
        public Action? FetchInbox;
        public Action? ScheduleNotifications;
        public Action? LeaveVoiceChat;
    }

    static SessionState SS => AppInstance.Current.Part<SessionState>();

    /// <summary>Asks the inbox for its entries; set by the inbox handler when it is made.</summary>
    public static Action? FetchInbox { get => SS.FetchInbox; set => SS.FetchInbox = value; }

    /// <summary>Schedules the daily reminders; set by the reminder service when it is made.</summary>
    public static Action? ScheduleNotifications { get => SS.ScheduleNotifications; set => SS.ScheduleNotifications = value; }

    /// <summary>Leaves the voice channel and logs out of the voice service; set by the voice chat manager.</summary>
    public static Action? LeaveVoiceChat { get => SS.LeaveVoiceChat; set => SS.LeaveVoiceChat = value; }

    public override void OnApplicationPause(bool pauseStatus)
    {
        if (instance != this) return;
        RewardsAndStats.SaveStats();
        DailyTask.saveDailyTask();
        LocalPlayer.SaveLocalPlayer();
        if (pauseStatus)
            ScheduleNotifications?.Invoke();
        Save();
    }

    public override void OnApplicationQuit()
    {
        if (instance != this) return;
        Save();
        APIManager.UpdateUserData(LocalVariable.selectedGameID, "");
        APIManager.UpdateSession(LocalVariable.selectedGameID, false, "");
        if (LocalVariable.isMultiPlayer || LocalVariable.isPlayWithFriends)
            ServerSendData.SendToRoom(MessageTypes.player_left, new PlayerLeft { playerId = LocalPlayer.serverID });
        SocketInstance?.Disconnect();
        LeaveVoiceChat?.Invoke();
        Screen.sleepTimeout = SleepTimeout.SystemSetting;
        StopLocalServers();
    }

    /// <summary>
    /// Loads the selected game afresh: its servers from the web API, then a new connection, then the menu.
    /// When the credentials cannot be had, the player is told and goes back to the previous game.
    /// </summary>
    public IEnumerator FetchSelectedGameCredentials()
    {
        var status = APIStatus.CreateStatus("Get Credentials");
        APIManager.GetCredentials(LocalVariable.selectedGameID, status);
        yield return new WaitWhile(() => APIStatus.GetStatus(status) == Status.Waiting);

        if (APIStatus.GetStatus(status) != Status.Success)
        {
            GeneralFX.instance?.ShowDialog(LoadGameFailedText, () =>
            {
                LocalVariable.selectedGameID = LocalVariable.previousSelectedGameID;
                SceneManager.LoadScene(MainSceneName);
            });
            yield break;
        }

        DisconnectServer();
        yield return BundleLoader.Load();
        yield return new WaitWhile(() => LocalVariable.IsConnectedToServer);
        ConnectedToServer(false);
        yield return new WaitWhile(() => !LocalVariable.IsConnectedToServer);
        SceneManager.LoadScene(MainSceneName);
    }
}
