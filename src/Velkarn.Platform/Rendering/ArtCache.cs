using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using Rlgl = Raylib_cs.Rlgl;
using BlendMode = Raylib_cs.BlendMode;
using TextureFilter = Raylib_cs.TextureFilter;

namespace Velkarn.Platform;

/// <summary>
/// Art painted once per (key, pixel size) into a render texture and kept; the least recently used textures go
/// when the cache is full. Painting happens outside the frame's drawing.
/// </summary>
internal sealed class ArtCache : IDisposable
{
    const int MaxEntries = 768;
    const int MaxSide = 2048;

    readonly Dictionary<(string key, int w, int h), RenderTextureOwner> _entries = new();
    readonly HashSet<string> _failed = new();
    readonly RaylibCanvas _canvas;
    long _frame;

    public ArtCache(FontOwner fonts)
    {
        _canvas = new RaylibCanvas(fonts);
        ArtRegistry.Changed += Forget;
    }

    public int count => _entries.Count;

    public static (int w, int h) PixelSize(float w, float h) =>
        (Math.Clamp((int)MathF.Ceiling(w), 1, MaxSide), Math.Clamp((int)MathF.Ceiling(h), 1, MaxSide));

    public void BeginFrame() => _frame++;

    /// <summary>The painted texture, painting it now if needed; null when the key is unknown or failed.</summary>
    public RenderTextureOwner? Get(string key, int w, int h, bool paintIfMissing)
    {
        if (_entries.TryGetValue((key, w, h), out var e))
        {
            e.lastUsedFrame = _frame;
            return e;
        }
        if (!paintIfMissing || _failed.Contains(key)) return null;
        var painter = ArtRegistry.Get(key);
        if (painter == null) return null;
        if (_entries.Count >= MaxEntries) EvictOldest();
        var owner = new RenderTextureOwner(w, h);
        if (!owner.valid)
        {
            owner.Dispose();
            return null;
        }
        RL.SetTextureFilter(owner.texture.Texture, TextureFilter.Bilinear);
        RL.BeginTextureMode(owner.texture);
        RL.ClearBackground(new RColor(0, 0, 0, 0));
        // Keep the alpha of what is painted over a transparent texture (plain alpha blending would square it).
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        RL.BeginBlendMode(BlendMode.CustomSeparate);
        try
        {
            painter(_canvas, new RectF(0, 0, w, h));
        }
        catch (Exception ex)
        {
            _failed.Add(key);
            Debug.LogError($"Art '{key}' failed to paint: {ex.Message}");
        }
        finally
        {
            RL.EndBlendMode();
            RL.EndTextureMode();
        }
        owner.lastUsedFrame = _frame;
        _entries[(key, w, h)] = owner;
        return owner;
    }

    void EvictOldest()
    {
        foreach (var kv in _entries.OrderBy(kv => kv.Value.lastUsedFrame).Take(MaxEntries / 4).ToList())
        {
            kv.Value.Dispose();
            _entries.Remove(kv.Key);
        }
    }

    void Forget(string key)
    {
        _failed.Remove(key);
        foreach (var k in _entries.Keys.Where(k => k.key == key).ToList())
        {
            _entries[k].Dispose();
            _entries.Remove(k);
        }
    }

    public void Dispose()
    {
        ArtRegistry.Changed -= Forget;
        foreach (var e in _entries.Values) e.Dispose();
        _entries.Clear();
    }
}
