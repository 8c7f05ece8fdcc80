using QuillonFamilyGames;

/// <summary>Sends a record to the game server from anywhere: <c>record.SendToServer()</c>.</summary>
public static class ServerSendExtensions
{
    /// <summary>The same as <see cref="ServerSendData.sendJson(object)"/>.</summary>
    public static void SendToServer(this object data) => ServerSendData.sendJson(data);
}
