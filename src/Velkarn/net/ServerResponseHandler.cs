using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>
/// Routes each message from the game server to the listeners of its type. Ordinary listeners belong
/// to the current screen and are dropped at every screen change; permanent ones last the whole run
/// and only hear a type while no ordinary listener holds it. Main thread only.
/// </summary>
public static class ServerResponseHandler
{
    sealed class State
    {
        public Dictionary<string, List<OnServerResponse>> Listeners = new(StringComparer.Ordinal);
        public Dictionary<string, List<OnServerResponse>> PermenantListeners = new(StringComparer.Ordinal);
    }

    static State S => AppInstance.Current.Part<State>();

    public static Dictionary<string, List<OnServerResponse>> Listeners { get => S.Listeners; set => S.Listeners = value; }
    public static Dictionary<string, List<OnServerResponse>> PermenantListeners { get => S.PermenantListeners; set => S.PermenantListeners = value; }

    /// <summary>Registers an ordinary listener; registering it again moves it to the end.</summary>
    public static void AddServerResposeListner(string type, OnServerResponse func)
    {
        // Subscribed here rather than once: the screen system may be rebuilt (tests do), and the
        // remove first keeps a single subscription.
        SceneManager.activeSceneChanged -= OnActiveSceneChanged;
        SceneManager.activeSceneChanged += OnActiveSceneChanged;

        int length = Add(Listeners, type, func);
        Debug.Log("Function Type: " + type + " - Listerner Length: " + length);
    }

    /// <summary>Registers a permanent listener; registering it again moves it to the end.</summary>
    public static void AddServerResposeListner1(string type, OnServerResponse func)
    {
        int length = Add(PermenantListeners, type, func);
        Debug.Log("Function Type: " + type + " - Permenant Listeners Length: " + length);
    }

    /// <summary>Drops every ordinary listener; permanent ones stay.</summary>
    public static void ClearAddedresponse() => Listeners.Clear();

    /// <summary>
    /// Calls the ordinary listeners of the type, or, when it has none, its permanent ones. A failing
    /// listener is logged and the next one still runs.
    /// </summary>
    public static void CheckAndCallResponseMethod(string type, string rawJson)
    {
        if (!Listeners.TryGetValue(type, out List<OnServerResponse>? listeners)
            && !PermenantListeners.TryGetValue(type, out listeners))
        {
            return;
        }

        // A listener may register others; the call list is the one registered when the message arrived.
        foreach (OnServerResponse listener in listeners.ToArray())
        {
            try
            {
                listener(rawJson);
            }
            catch (Exception e)
            {
                Debug.LogError(e.ToString());
            }
        }
    }

    /// <summary>Empties both tables (test isolation).</summary>
    internal static void Reset()
    {
        Listeners.Clear();
        PermenantListeners.Clear();
        SceneManager.activeSceneChanged -= OnActiveSceneChanged;
    }

    private static int Add(Dictionary<string, List<OnServerResponse>> table, string type, OnServerResponse func)
    {
        if (!table.TryGetValue(type, out List<OnServerResponse>? list))
        {
            list = new List<OnServerResponse>();
            table[type] = list;
        }

        list.RemoveAll(existing => existing.Equals(func));
        list.Add(func);
        return list.Count;
    }

    private static void OnActiveSceneChanged(Scene previous, Scene next) => ClearAddedresponse();
}
