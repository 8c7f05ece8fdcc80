using System.Globalization;
using QuillonFamilyGames;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Platform;

namespace Velkarn.Tests.Rewards;

/// <summary>The client's own connection to a game server on loopback, as the inbox tests set it up and end it.</summary>
internal static class InboxConnection
{
    /// <summary>No handlers, queued work or connection left from an earlier test.</summary>
    public static void ResetClient()
    {
        ServerResponseHandler.Reset();
        ThreadManager.Clear();
        Client_Manager.instance = null;
    }

    /// <summary>Connects as <paramref name="me"/> with a proven id and waits until the server has said who we are.</summary>
    public static void ConnectAs(RewardsFixture ui, string me, int port)
    {
        LocalPlayer.serverID = me;
        Velkarn.Tests.Net.ServerTokens.ProveProfileId();
        LocalPlayer.gameServerIP = "127.0.0.1";
        LocalPlayer.gameServerPort = port.ToString(CultureInfo.InvariantCulture);
        bool identity = false;
        ServerResponseHandler.AddServerResposeListner1(MessageTypes.serverid, _ => identity = true);
        var socket = new Node("SocketInstance");
        Node.DontDestroyOnLoad(socket);
        socket.AddComponent<Client_Manager>().ConnectToServer();
        ui.host.StepUntil(() => identity, 10, realTime: true);
    }

    /// <summary>Ends the connection and the screen; the read loop must end before the next test's log starts, or its closing line lands there.</summary>
    public static void Close(RewardsFixture ui)
    {
        var tcp = Client_Manager.instance?.tcp;
        tcp?.socket?.Dispose();
#pragma warning disable RS0030
        tcp?.Receiving.Wait(TimeSpan.FromSeconds(5));
#pragma warning restore RS0030
        ui.Dispose();
        ResetClient();
    }
}
