using System.Collections;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Platform;
using Velkarn.Rules.Json;

namespace QuillonFamilyGames;

/// <summary>
/// Game-server liveness: a credit of seconds that every answer refills and the count routine spends;
/// when it runs out, or the device's address changes, the reachability routine reconnects.
/// </summary>
public partial class GeneralManager
{
    public const int CreditOnConnect = 25;
    public const int CreditOnCheckAnswer = 15;
    public const float FirstCheckDelay = 12f;
    public const float CheckInterval = 3f;

    /// <summary>Starts the liveness routines and then either the identity check or the connection.</summary>
    public void ConnectedToServer(bool allowValidation)
    {
        SocketInstance?.updateIP();
        // Started twice, the routines would spend the credit twice as fast and send every check twice.
        StopLiveness();
        ServerConnectCheckRoutine = StartCoroutine(ServerCheckRoutine());
        ServerCount = CreditOnConnect;
        ServerCountCheckRoutine = StartCoroutine(CountRoutine());

        if (allowValidation)
        {
            StartCoroutine(IdentityCheck());
            return;
        }
        if (!isTesting)
        {
            SocketInstance?.ConnectToServer();
            return;
        }
        StartCoroutine(TestModeStart());
    }

    /// <summary>
    /// Stops the liveness routines and lets go of the connection. With the count routine stopped nothing
    /// would ever clear the connected flag, so it is cleared here: the old connection no longer counts.
    /// </summary>
    public void DisconnectServer()
    {
        StopLiveness();
        LocalVariable.IsConnectedToServer = false;
        SocketInstance?.Disconnect();
    }

    void StopLiveness()
    {
        if (ServerConnectCheckRoutine != null) StopCoroutine(ServerConnectCheckRoutine);
        if (ServerCountCheckRoutine != null) StopCoroutine(ServerCountCheckRoutine);
        ServerConnectCheckRoutine = null;
        ServerCountCheckRoutine = null;
    }

    IEnumerator ReachabilityRoutine()
    {
        while (true)
        {
            if (Application.internetReachability != NetworkReachability.NotReachable)
            {
                LocalVariable.IsInternetEnabled = true;
                bool moved = SocketInstance != null && SocketInstance.IsClientIpChnaged();
                if (moved || ServerCount <= 0)
                {
                    // The copy of the game that hosted the built-in servers may have quit: host them here.
                    if (ServerCount <= 0) RetryLocalServers();
                    SocketInstance?.ConnectToServer();
                    Debug.LogError("Reconnect to Server !!!!");
                }
            }
            else
            {
                LocalVariable.IsInternetEnabled = false;
            }
            yield return new WaitForSeconds(CheckInterval);
        }
    }

    IEnumerator ServerCheckRoutine()
    {
        yield return new WaitForSeconds(FirstCheckDelay);
        while (true)
        {
            if (LocalVariable.IsInternetEnabled && LocalPlayer.serverID.Length > 0)
                ServerSendData.sendJson(new ServerBase { type = MessageTypes.server_check, ConnectionId = LocalPlayer.serverID });
            yield return new WaitForSeconds(CheckInterval);
        }
    }

    IEnumerator CountRoutine()
    {
        while (true)
        {
            if (LocalPlayer.serverID.Length > 0)
            {
                if (ServerCount <= 0)
                {
                    LocalVariable.IsConnectedToServer = false;
                }
                else
                {
                    LocalVariable.IsConnectedToServer = true;
                    ServerCount--;
                }
            }
            yield return new WaitForSeconds(1);
        }
    }

    /// <summary>A "server_check" answer: the server is alive for another 15 seconds.</summary>
    public void ServerCheck(string rawJson) => ServerCount = CreditOnCheckAnswer;

    /// <summary>A "serverid" message after a (re)connection: fresh credit, the room the server still seats us in.</summary>
    public void AssignId(string rawJson)
    {
        var message = RecordJson.FromJson<AssignServerId>(rawJson);
        ServerCount = CreditOnConnect;
        LocalVariable.activeRoomID = message.roomID ?? "";
        if (LocalVariable.isMultiPlayer || LocalVariable.isPlayWithFriends)
            StartCoroutine(BoardUpdateRoutine());
        SL.IdentityConfirmed?.Invoke(LocalVariable.activeRoomID);
        FetchInbox?.Invoke();
    }

    sealed class LivenessState
    {
        public Action<string>? IdentityConfirmed;
    }

    static LivenessState SL => AppInstance.Current.Part<LivenessState>();

    /// <summary>After each identity message, with the room the server still seats the player in ("" for none).</summary>
    public static event Action<string>? IdentityConfirmed { add => SL.IdentityConfirmed += value; remove => SL.IdentityConfirmed -= value; }

    /// <summary>
    /// The game server did not accept the token for our id (a server that took over hosting, a token that
    /// expired): validate again; the renewal announces the validated identity on the connection.
    /// </summary>
    public void TokenRefused(string rawJson)
    {
        var message = RecordJson.FromJson<ServerBase>(rawJson);
        if (message.ConnectionId == LocalPlayer.serverID)
            APIManager.RenewToken("game server", _ => { });
    }

    /// <summary>Asks the server to resend the board of the running match once the connection is back.</summary>
    IEnumerator BoardUpdateRoutine()
    {
        yield return new WaitUntil(() => LocalVariable.IsConnectedToServer);
        if (LocalVariable.IsConnectedToServer && LocalVariable.IsInternetEnabled)
            ServerSendData.SendToRoom(MessageTypes.board_update, new ServerBase { ConnectionId = LocalPlayer.serverID });
    }
}
