using System.Globalization;
using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>
/// The session's one connection to the game server. It lives for the whole run; each
/// <see cref="ConnectToServer"/> replaces the TCP half and closes the old one.
/// </summary>
public partial class Client_Manager : Behaviour
{
    sealed class State
    {
        public Client_Manager? instance;
        public int dataBufferSize = 4096;
        public Dictionary<int, PacketHandler> packetHandlers = new();
        public HostAddressProbe addressProbe = new();
    }

    static State S => AppInstance.Current.Part<State>();

    public static Client_Manager? instance { get => S.instance; set => S.instance = value; }

    /// <summary>Socket send and receive buffers, and the read buffer.</summary>
    public static int dataBufferSize { get => S.dataBufferSize; set => S.dataBufferSize = value; }

    public string ip = "127.0.0.1";
    public int port = 26950;

    /// <summary>Client id from the last welcome; 0 before one arrived.</summary>
    public int myId = 0;
    public TCP? tcp;

    public static Dictionary<int, PacketHandler> packetHandlers { get => S.packetHandlers; set => S.packetHandlers = value; }

    /// <summary>The device's own address, as last seen.</summary>
    public string PlayerIP_V4 = "";

    /// <summary>Where the device's own address comes from; tests replace it.</summary>
    internal static HostAddressProbe addressProbe { get => S.addressProbe; set => S.addressProbe = value; }

    public override void Awake()
    {
        if (instance == null)
        {
            instance = this;
        }
        else if (instance != this)
        {
            Debug.Log("Instance already exists, destroying object!");
            Node.Destroy(this);
        }

        PlayerIP_V4 = getPlayerIP_V4();
    }

    public override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }

        // A connection object that is gone lets go of its socket: a half left reading would keep handing
        // the server's messages to the main-thread queue of whatever runs next in this process.
        tcp?.Dispose();
        tcp = null;
    }

    public override void OnApplicationQuit() => Disconnect();

    /// <summary>Takes the server address and port from the profile, except in test mode.</summary>
    public void updateIP()
    {
        if (GeneralManager.instance != null && GeneralManager.instance.isTesting)
        {
            return;
        }

        ip = LocalPlayer.gameServerIP;
        if (int.TryParse(LocalPlayer.gameServerPort, NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsed))
        {
            port = parsed;
        }
        else
        {
            Debug.LogWarning("Game server port is not a number: '" + LocalPlayer.gameServerPort + "'; keeping " + port);
        }
    }

    /// <summary>
    /// Opens a new connection; does nothing until the player has a server identity. The half it
    /// replaces is closed: a reconnect is made because that connection is judged dead, and a kept
    /// socket would leak with every reconnect and could still hand stale messages to the screens.
    /// </summary>
    public void ConnectToServer()
    {
        if (string.IsNullOrEmpty(LocalPlayer.serverID))
        {
            return;
        }

        TCP? replaced = tcp;
        tcp = new TCP();
        replaced?.Dispose();
        InitializeClientData();
        tcp.Connect();
    }

    /// <summary>
    /// Deliberately closes nothing: liveness is watched by the boot supervisor, which reconnects
    /// with a fresh half when the server stops answering.
    /// </summary>
    public void Disconnect()
    {
    }

    /// <summary>The device's own address: the last address its host name resolves to.</summary>
    public string getPlayerIP_V4()
    {
        string address = addressProbe.Current();
        Debug.Log("My IP Address is :" + address);
        return address;
    }

    /// <summary>True, once, when the device's own address has changed since last seen.</summary>
    public bool IsClientIpChnaged()
    {
        string current = getPlayerIP_V4();
        if (current == PlayerIP_V4)
        {
            return false;
        }

        // The first answer of the resolver is not a change: nothing was known before it.
        bool wasKnown = PlayerIP_V4.Length > 0;
        PlayerIP_V4 = current;
        return wasKnown;
    }

    /// <summary>Maps each server packet id to its handler.</summary>
    public void InitializeClientData()
    {
        packetHandlers = new Dictionary<int, PacketHandler>
        {
            { (int)ServerPackets.welcome, ClientHandle.Welcome },
            { (int)ServerPackets.Json, ClientHandle.JsonFileHandle },
        };
        Debug.Log("Initialized packets.");
    }
}
