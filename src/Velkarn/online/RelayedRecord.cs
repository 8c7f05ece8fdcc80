using Velkarn.Platform;
using Velkarn.Rules.Json;

namespace QuillonFamilyGames.Sequence;

/// <summary>Reads a record the server sent; a text that is not one is logged and dropped.</summary>
internal static class RelayedRecord
{
    public static T? Parse<T>(string rawJson) where T : class, new()
    {
        try
        {
            return RecordJson.FromJson<T>(rawJson);
        }
        catch (Exception e)
        {
            Debug.LogError("Unreadable " + typeof(T).Name + ": " + e.Message);
            return null;
        }
    }
}
