using QuillonFamilyGames;

/// <summary>Adds the sender to the shared helpers as <c>CSharpExtensions.SendToServer(record)</c>: the helpers
/// live in the rules assembly, which cannot see the client's sender.</summary>
public static class CSharpExtensionsNetMembers
{
    extension(CSharpExtensions)
    {
        public static void SendToServer(object data) => ServerSendData.sendJson(data);
    }
}
