using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>
/// Listeners by message type, for one owner: a screen holds one for its objects' listeners and disposes it
/// with the screen; the run holds one for its permanent listeners. A listener is held at most once per
/// type. Once disposed it holds nothing and ignores whatever still reaches it. Main thread only.
/// </summary>
public sealed class ResponseDispatcher : IDisposable
{
    Dictionary<string, List<OnServerResponse>> _listeners = new(StringComparer.Ordinal);

    public bool isDisposed { get; private set; }

    /// <summary>The listener lists by type; every type present has at least one listener.</summary>
    public Dictionary<string, List<OnServerResponse>> listeners
    {
        get => _listeners;
        set => _listeners = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// Adds a listener for the type (registering it again moves it to the end) and gives the type's list
    /// length; a disposed dispatcher keeps nothing and gives 0.
    /// </summary>
    public int Register(string type, OnServerResponse listener)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(listener);
        if (isDisposed) return 0;
        if (!_listeners.TryGetValue(type, out List<OnServerResponse>? list))
        {
            list = new List<OnServerResponse>();
            _listeners[type] = list;
        }

        list.RemoveAll(existing => existing.Equals(listener));
        list.Add(listener);
        return list.Count;
    }

    /// <summary>
    /// Calls the type's listeners in order with the message's whole text and says whether the type had
    /// any. A failing listener is logged and the next one still runs.
    /// </summary>
    public bool Dispatch(string type, string rawJson)
    {
        if (isDisposed || !_listeners.TryGetValue(type, out List<OnServerResponse>? list)) return false;

        // A listener may register others; the call list is the one registered when the message arrived.
        foreach (OnServerResponse listener in list.ToArray())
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
        return true;
    }

    /// <summary>Drops every listener; the dispatcher stays in use.</summary>
    public void Clear() => _listeners.Clear();

    /// <summary>Drops every listener and takes no more.</summary>
    public void Dispose()
    {
        isDisposed = true;
        _listeners.Clear();
    }
}
