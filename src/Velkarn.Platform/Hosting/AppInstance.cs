namespace Velkarn.Platform;

/// <summary>
/// Everything one running game holds: the engine's parts (scenes, clock, input, preferences, log, ...) and,
/// through <see cref="Part{T}"/>, the client's own. The static APIs (<c>Time</c>, <c>SceneManager</c>, the
/// client's <c>LocalPlayer</c>, ...) forward to <see cref="Current"/>.
///
/// The game has one instance for the whole process. A test host renews the instance it runs in, so every
/// test starts from a fresh game; a test runner can <see cref="Isolate"/> a flow of work (and everything it
/// starts: tasks, threads, timers) so that test classes run side by side, each with its own game.
/// </summary>
public sealed class AppInstance
{
    /// <summary>The instance a flow of work sees; a box, so a renewal inside a flow reaches the whole flow.</summary>
    sealed class Holder
    {
        public AppInstance instance = new();
    }

    static readonly Holder ProcessWide = new();
    static readonly AsyncLocal<Holder?> Isolated = new();
    static int _partTypes;

    // Set by the first isolation; until then (always, in the game) no flow has a game of its own and every
    // lookup skips the flow's own value, which a frame asks for thousands of times.
    static volatile bool _anyIsolated;

    readonly Lock _gate = new();
    object?[] _parts = [];

    public static AppInstance Current => Here.instance;

    static Holder Here => _anyIsolated ? Isolated.Value ?? ProcessWide : ProcessWide;

    /// <summary>Whether the calling flow runs a game a runner made for it, rather than the process's.</summary>
    public static bool isIsolated => _anyIsolated && Isolated.Value != null;

    /// <summary>Set once a test host has run in this game.</summary>
    internal bool hosted;

    /// <summary>Gives the calling flow (and what it starts from now on) a game of its own.</summary>
    public static void Isolate()
    {
        _anyIsolated = true;
        Isolated.Value = new Holder();
    }

    /// <summary>
    /// Replaces the game the calling flow sees with a fresh one and ends the old one's parts that own
    /// resources (the log's writer, the audio device, ...).
    /// </summary>
    public static AppInstance Renew()
    {
        var holder = Here;
        var old = holder.instance;
        var fresh = new AppInstance();
        holder.instance = fresh;
        old.End();
        return fresh;
    }

    /// <summary>This game's part of type <typeparamref name="T"/>, made on first use.</summary>
    public T Part<T>() where T : class, new()
    {
        var parts = _parts;
        int index = PartIndex<T>.Value;
        if (index < parts.Length && parts[index] is T part) return part;
        return Add<T>(index);
    }

    T Add<T>(int index) where T : class, new()
    {
        lock (_gate)
        {
            if (index < _parts.Length && _parts[index] is T made) return made;
            // Built outside the array, so a part whose constructor reads another part finds the array whole.
            var part = new T();
            if (index < _parts.Length && _parts[index] is T raced) return raced;
            var grown = new object?[Math.Max(_parts.Length, index + 1)];
            Array.Copy(_parts, grown, _parts.Length);
            grown[index] = part;
            _parts = grown;
            return part;
        }
    }

    void End()
    {
        object?[] parts;
        lock (_gate) parts = _parts;
        foreach (var part in parts)
        {
            if (part is not IDisposable owned) continue;
            try
            {
                owned.Dispose();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
            {
                // An ending game's resource that is already gone has nothing left to release.
            }
        }
    }

    /// <summary>A number per part type, the same in every instance.</summary>
    static class PartIndex<T>
    {
        public static readonly int Value = Interlocked.Increment(ref _partTypes) - 1;
    }
}
