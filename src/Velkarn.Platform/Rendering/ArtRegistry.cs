namespace Velkarn.Platform;

/// <summary>Art keys and the code that paints them. Sprites on images name a key.</summary>
public static class ArtRegistry
{
    static readonly Dictionary<string, ArtPainter> Painters = new(StringComparer.Ordinal);

    /// <summary>Raised when a key is registered again, so renderers drop cached textures of it.</summary>
    internal static event Action<string>? Changed;

    public static void Register(string key, ArtPainter painter)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(painter);
        bool replaced = Painters.ContainsKey(key);
        Painters[key] = painter;
        if (replaced) Changed?.Invoke(key);
    }

    public static bool Has(string? key) => key != null && Painters.ContainsKey(key);

    public static IReadOnlyCollection<string> keys => Painters.Keys;

    internal static ArtPainter? Get(string key) => Painters.TryGetValue(key, out var p) ? p : null;

    internal static void ResetForTests()
    {
        Painters.Clear();
        Changed = null;
    }
}
