using System.Numerics;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using RRect = Raylib_cs.Rectangle;
using Rlgl = Raylib_cs.Rlgl;
using BlendMode = Raylib_cs.BlendMode;
using TextureFilter = Raylib_cs.TextureFilter;

namespace Velkarn.Platform;

/// <summary>
/// Art painted once per (key, pixel size) and kept. Small pieces share atlas pages, so a board of different
/// cards draws from one texture in one GPU batch; pieces over half a page get a texture of their own. When
/// the pages are full, the page used longest ago is cleared and painted over. Painting happens outside the
/// frame's drawing.
/// </summary>
internal sealed class ArtCache : IDisposable
{
    const int MaxPages = 6;
    const int MaxLarge = 24;
    const int MaxSide = 2048;
    const int LargeSide = AtlasPage.Size / 2;

    readonly record struct Entry(AtlasPage? page, RenderTextureOwner? own, int x, int y, int w, int h, bool opaque = false);

    readonly Dictionary<(string key, int w, int h), Entry> _entries = new();
    readonly List<AtlasPage> _pages = new();
    readonly HashSet<string> _failed = new();
    readonly RaylibCanvas _canvas;
    long _frame;

    public ArtCache(FontOwner fonts)
    {
        _canvas = new RaylibCanvas(fonts);
        ArtRegistry.Changed += Forget;
    }

    public int count => _entries.Count;

    public int pageCount => _pages.Count;

    /// <summary>Pieces painted since start (a number that keeps growing in a still scene means repainting).</summary>
    public long paints { get; private set; }

    public static (int w, int h) PixelSize(float w, float h) =>
        (Math.Clamp((int)MathF.Ceiling(w), 1, MaxSide), Math.Clamp((int)MathF.Ceiling(h), 1, MaxSide));

    public void BeginFrame() => _frame++;

    /// <summary>The painted art, painting it now if asked; null when the key is unknown or its painter failed.</summary>
    public ArtSprite? Get(string key, int w, int h, bool paintIfMissing)
    {
        if (_entries.TryGetValue((key, w, h), out var e)) return Use(e);
        if (!paintIfMissing || _failed.Contains(key)) return null;
        var painter = ArtRegistry.Get(key);
        if (painter == null) return null;
        var placed = Place(w, h);
        if (placed == null) return null;
        var entry = placed.Value;
        Paint(key, painter, entry);
        // A large piece (a table cloth, a backdrop) that covers every pixel can skip blending, which saves
        // software GL a read of the whole area under it each frame.
        if (entry.own != null && !_failed.Contains(key)) entry = entry with { opaque = IsOpaque(entry.own) };
        _entries[(key, w, h)] = entry;
        return Use(entry);
    }

    ArtSprite Use(Entry e)
    {
        var owner = e.own ?? e.page!.texture;
        if (e.page != null) e.page.lastUsedFrame = _frame;
        else e.own!.lastUsedFrame = _frame;
        // Render textures are stored bottom-up: the region's rows start at Size - y - h.
        float y = owner.height - e.y - e.h;
        return new ArtSprite(owner.texture.Texture, new RRect(e.x, y, e.w, e.h), e.opaque);
    }

    static unsafe bool IsOpaque(RenderTextureOwner own)
    {
        var image = RL.LoadImageFromTexture(own.texture.Texture);
        try
        {
            if (image.Data == null || image.Format != Raylib_cs.PixelFormat.UncompressedR8G8B8A8) return false;
            var px = (byte*)image.Data;
            long n = (long)image.Width * image.Height;
            for (long i = 0; i < n; i++)
                if (px[i * 4 + 3] != 255) return false;
            return true;
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    Entry? Place(int w, int h)
    {
        if (w > LargeSide || h > LargeSide)
        {
            var large = _entries.Values.Where(v => v.own != null).ToList();
            if (large.Count >= MaxLarge)
            {
                var oldest = large.OrderBy(v => v.own!.lastUsedFrame).First();
                DropWhere(v => v.own == oldest.own);
                oldest.own!.Dispose();
            }
            var own = new RenderTextureOwner(w, h);
            if (!own.valid)
            {
                own.Dispose();
                return null;
            }
            RL.SetTextureFilter(own.texture.Texture, TextureFilter.Bilinear);
            return new Entry(null, own, 0, 0, w, h);
        }
        foreach (var page in _pages)
            if (page.TryPlace(w, h, out var x, out var y)) return new Entry(page, null, x, y, w, h);
        AtlasPage target;
        if (_pages.Count < MaxPages)
        {
            target = new AtlasPage();
            if (!target.valid)
            {
                target.Dispose();
                return null;
            }
            RL.SetTextureFilter(target.texture.texture.Texture, TextureFilter.Bilinear);
            _pages.Add(target);
        }
        else
        {
            target = _pages.OrderBy(p => p.lastUsedFrame).First();
            DropWhere(v => v.page == target);
            target.Reset();
        }
        return target.TryPlace(w, h, out var px, out var py) ? new Entry(target, null, px, py, w, h) : null;
    }

    void Paint(string key, ArtPainter painter, Entry e)
    {
        paints++;
        var owner = e.own ?? e.page!.texture;
        RL.BeginTextureMode(owner.texture);
        RL.BeginScissorMode(e.x, e.y, e.w, e.h);
        RL.ClearBackground(new RColor(0, 0, 0, 0));
        // Keep the alpha of what is painted over a transparent texture (plain alpha blending would square it).
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        RL.BeginBlendMode(BlendMode.CustomSeparate);
        try
        {
            painter(_canvas, new RectF(e.x, e.y, e.w, e.h));
        }
        catch (Exception ex)
        {
            _failed.Add(key);
            Debug.LogError($"Art '{key}' failed to paint: {ex.Message}");
        }
        finally
        {
            RL.EndBlendMode();
            RL.EndScissorMode();
            RL.EndTextureMode();
        }
    }

    void DropWhere(Func<Entry, bool> match)
    {
        foreach (var k in _entries.Where(kv => match(kv.Value)).Select(kv => kv.Key).ToList()) _entries.Remove(k);
    }

    void Forget(string key)
    {
        _failed.Remove(key);
        foreach (var k in _entries.Keys.Where(k => k.key == key).ToList())
        {
            _entries[k].own?.Dispose();
            _entries.Remove(k);
        }
    }

    /// <summary>Drops every painted piece; each is painted again when next drawn.</summary>
    public void Clear()
    {
        foreach (var e in _entries.Values) e.own?.Dispose();
        _entries.Clear();
        foreach (var p in _pages) p.Reset();
        _failed.Clear();
    }

    public void Dispose()
    {
        ArtRegistry.Changed -= Forget;
        foreach (var e in _entries.Values) e.own?.Dispose();
        foreach (var p in _pages) p.Dispose();
        _entries.Clear();
        _pages.Clear();
    }
}
