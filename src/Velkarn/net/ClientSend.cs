namespace QuillonFamilyGames;

/// <summary>The two packet senders; main thread only.</summary>
public static class ClientSend
{
    /// <summary>Puts the length in front and hands the packet to the current connection.</summary>
    public static void SendTCPData(Packet _packet)
    {
        _packet.WriteLength();
        // Before the first connection there is nothing to send on: the packet is dropped, as after a receive failure.
        Client_Manager.instance?.tcp?.SendData(_packet);
    }

    /// <summary>Answers the welcome with the client id just received and the player's identity.</summary>
    public static void WelcomeReceived()
    {
        using var packet = new Packet((int)ClientPackets.welcomeReceived);
        packet.Write(Client_Manager.instance?.myId ?? 0);
        packet.Write(LocalPlayer.serverID);
        SendTCPData(packet);
        // The handshake carries no secret; the server binds the id only once its token arrives.
        ServerSendData.SendServerId();
    }
}
