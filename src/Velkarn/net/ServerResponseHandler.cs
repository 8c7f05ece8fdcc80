using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>
/// Routes each message from the game server to the listeners of its type. Ordinary listeners belong
/// to the current screen: they go to the screen's own <see cref="ResponseDispatcher"/>, which the screen
/// disposes when the next one replaces it. Permanent ones last the whole run and only hear a type while no
/// ordinary listener holds it. Main thread only.
/// </summary>
public static class ServerResponseHandler
{
    sealed class State
    {
        public readonly ResponseDispatcher Permanent = new();
    }

    static State S => AppInstance.Current.Part<State>();

    /// <summary>The dispatcher of the screen now up, made when its first listener registers.</summary>
    public static ResponseDispatcher screenDispatcher => SceneManager.GetActiveScene().Owned<ResponseDispatcher>();

    public static Dictionary<string, List<OnServerResponse>> Listeners { get => screenDispatcher.listeners; set => screenDispatcher.listeners = value; }
    public static Dictionary<string, List<OnServerResponse>> PermenantListeners { get => S.Permanent.listeners; set => S.Permanent.listeners = value; }

    /// <summary>Registers an ordinary listener with the current screen; registering it again moves it to the end.</summary>
    public static void AddServerResposeListner(string type, OnServerResponse func)
    {
        int length = screenDispatcher.Register(type, func);
        Debug.Log("Function Type: " + type + " - Listerner Length: " + length);
    }

    /// <summary>Registers a permanent listener; registering it again moves it to the end.</summary>
    public static void AddServerResposeListner1(string type, OnServerResponse func)
    {
        int length = S.Permanent.Register(type, func);
        Debug.Log("Function Type: " + type + " - Permenant Listeners Length: " + length);
    }

    /// <summary>Drops every ordinary listener of the current screen; permanent ones stay.</summary>
    public static void ClearAddedresponse() => SceneManager.GetActiveScene().OwnedIfMade<ResponseDispatcher>()?.Clear();

    /// <summary>
    /// Calls the current screen's listeners of the type, or, when it has none, the permanent ones. A failing
    /// listener is logged and the next one still runs.
    /// </summary>
    public static void CheckAndCallResponseMethod(string type, string rawJson)
    {
        ResponseDispatcher? screen = SceneManager.GetActiveScene().OwnedIfMade<ResponseDispatcher>();
        if (screen != null && screen.Dispatch(type, rawJson)) return;
        S.Permanent.Dispatch(type, rawJson);
    }

    /// <summary>Empties both tables (test isolation).</summary>
    internal static void Reset()
    {
        ClearAddedresponse();
        S.Permanent.Clear();
    }
}
