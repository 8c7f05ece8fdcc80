namespace Velkarn.Platform;

/// <summary>Art keys and the code that paints them. Sprites on images name a key.</summary>
public static class ArtRegistry
{
    sealed class State
    {
        public readonly Dictionary<string, ArtPainter> Painters = new(StringComparer.Ordinal);
        public Action<string>? Changed;
    }

    static State S => AppInstance.Current.Part<State>();

    /// <summary>Raised when a key is registered again, so renderers drop cached textures of it.</summary>
    internal static event Action<string>? Changed { add => S.Changed += value; remove => S.Changed -= value; }

    public static void Register(string key, ArtPainter painter)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(painter);
        bool replaced = S.Painters.ContainsKey(key);
        S.Painters[key] = painter;
        if (replaced) S.Changed?.Invoke(key);
    }

    public static bool Has(string? key) => key != null && S.Painters.ContainsKey(key);

    public static IReadOnlyCollection<string> keys => S.Painters.Keys;

    internal static ArtPainter? Get(string key) => S.Painters.TryGetValue(key, out var p) ? p : null;
}
