using System.Text;
using RL = Raylib_cs.Raylib;
using RFont = Raylib_cs.Font;
using Rlgl = Raylib_cs.Rlgl;
using RRect = Raylib_cs.Rectangle;
using Texture2D = Raylib_cs.Texture2D;
using TextureFilter = Raylib_cs.TextureFilter;

namespace Velkarn.Platform;

/// <summary>
/// The regular and bold DejaVu fonts, loaded with the glyphs we draw (Raylib loads only the codepoints it is
/// given). Text with a glyph not yet loaded asks for it; the fonts are reloaded with it before the next frame.
/// Falls back to Raylib's built-in font when a file is missing. Made before the window opens: the atlases are
/// rasterised on the pool meanwhile, and <see cref="Open"/> makes their textures once there is a GL context.
/// </summary>
internal sealed class FontOwner : IDisposable
{
    // A release bundle carries its fonts in fonts/ beside the program (Windows and macOS have no DejaVu);
    // a build run from the source tree uses the system's.
    public static readonly string RegularPath = Find("DejaVuSans.ttf");
    public static readonly string BoldPath = Find("DejaVuSans-Bold.ttf");
    public const int BaseSize = 64;
    const int MaxGlyphs = 4096;

    // The non-ASCII characters the screens are known to draw.
    const string Extras = "♠♥♦♣♤♡♢♧«»…•·✓✔✕✖✗★☆←→↑↓↔▲▼◀▶►◄■□●○◆◇♪♫⚙⏸⏵✉☰⟳↻⓿①②③④⑤€£¥°±×÷—–‘’“”„†‡‰′″™©®§¶¿¡";

    readonly HashSet<int> _codepoints = new();
    readonly HashSet<int> _wanted = new();
    RFont _regular;
    RFont _bold;
    bool _ownsRegular;
    bool _ownsBold;
    bool _warnedMissing;
    Lazy<FontAtlas?>? _regularAtlas;
    Lazy<FontAtlas?>? _boldAtlas;
    bool _open;

    public FontOwner()
    {
        for (int c = 32; c < 127; c++) _codepoints.Add(c);
        for (int c = 160; c < 384; c++) _codepoints.Add(c);
        foreach (var r in Extras.EnumerateRunes()) _codepoints.Add(r.Value);
        Prepare();
    }

    static string Find(string file)
    {
        var bundled = Path.Combine(AppContext.BaseDirectory, "fonts", file);
        return File.Exists(bundled) ? bundled : Path.Combine("/usr/share/fonts/truetype/dejavu", file);
    }

    public RFont regular => _regular;
    public RFont bold => _bold;

    public RFont For(bool isBold) => isBold ? _bold : _regular;

    /// <summary>The texture shapes are drawn with: the regular font's atlas when it has its white corner.</summary>
    public uint shapesTexture { get; private set; }

    /// <summary>Notes any character of the text the fonts do not have yet.</summary>
    public void Want(string text)
    {
        foreach (var r in text.EnumerateRunes())
        {
            if (r.Value < 127 && r.Value >= 32) continue;
            if (r.Value == '\n' || _codepoints.Contains(r.Value)) continue;
            if (_codepoints.Count + _wanted.Count < MaxGlyphs) _wanted.Add(r.Value);
        }
    }

    /// <summary>Reloads with the characters asked for since the last frame. Call outside drawing.</summary>
    /// <returns>True when the fonts were reloaded (art painted with the old ones is out of date).</returns>
    public bool ApplyWanted()
    {
        if (_wanted.Count == 0) return false;
        foreach (var c in _wanted) _codepoints.Add(c);
        _wanted.Clear();
        Prepare();
        Unload();
        Open();
        return true;
    }

    /// <summary>
    /// Starts rasterising both fonts on the pool. An atlas no worker has begun by the time <see cref="Open"/>
    /// asks for it is built there instead, so Open only ever waits for work already under way.
    /// </summary>
    void Prepare()
    {
        var points = _codepoints.OrderBy(c => c).ToArray();
        _regularAtlas = Start(RegularPath, points);
        _boldAtlas = Start(BoldPath, points);
    }

    static Lazy<FontAtlas?> Start(string path, int[] points)
    {
        var atlas = new Lazy<FontAtlas?>(() => File.Exists(path) ? FontAtlas.Build(path, BaseSize, points) : null,
            LazyThreadSafetyMode.ExecutionAndPublication);
        ThreadPool.UnsafeQueueUserWorkItem(static a =>
        {
            try
            {
                _ = a.Value;
            }
            catch (Exception)
            {
                // Kept by the Lazy: Open meets it again on the frame thread.
            }
        }, atlas, preferLocal: false);
        return atlas;
    }

    /// <summary>Makes the textures of the prepared atlases. Call on the GL thread once the window is open.</summary>
    public void Open()
    {
        if (_regularAtlas == null || _boldAtlas == null) return;
        var regular = Take(ref _regularAtlas);
        var bold = Take(ref _boldAtlas);
        _open = true;
        (_regular, _ownsRegular) = UploadOne(regular, RegularPath);
        (_bold, _ownsBold) = UploadOne(bold, BoldPath);
        if (!_ownsBold && _ownsRegular)
        {
            _bold = _regular;
        }
        UseAtlasForShapes(_ownsRegular && regular!.hasWhiteCorner);
    }

    static FontAtlas? Take(ref Lazy<FontAtlas?>? pending)
    {
        var atlas = pending!.Value;
        pending = null;
        return atlas;
    }

    /// <summary>
    /// Raylib's font atlases end in a small white square; drawing shapes from it lets shapes and regular text
    /// share one texture, so a label over a panel costs no extra GPU batch.
    /// </summary>
    void UseAtlasForShapes(bool whiteCorner)
    {
        ResetShapes();
        if (!whiteCorner) return;
        var tex = _regular.Texture;
        RL.SetShapesTexture(tex, new RRect(tex.Width - 2, tex.Height - 2, 1, 1));
        shapesTexture = tex.Id;
    }

    void ResetShapes()
    {
        var id = Rlgl.GetTextureIdDefault();
        RL.SetShapesTexture(new Texture2D { Id = id, Width = 1, Height = 1, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 }, new RRect(0, 0, 1, 1));
        shapesTexture = id;
    }

    (RFont font, bool owned) UploadOne(FontAtlas? atlas, string path)
    {
        if (atlas != null)
        {
            var f = atlas.Upload();
            if (RL.IsFontValid(f) && f.Texture.Id != 0)
            {
                RL.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
                return (f, true);
            }
            RL.UnloadFont(f);
        }
        if (!_warnedMissing)
        {
            _warnedMissing = true;
            Debug.LogWarning($"Font {path} could not be loaded; using the built-in font");
        }
        return (RL.GetFontDefault(), false);
    }

    void Unload()
    {
        if (!_open) return;
        ResetShapes();
        bool same = _bold.Texture.Id == _regular.Texture.Id;
        if (_ownsRegular) RL.UnloadFont(_regular);
        if (_ownsBold && !same) RL.UnloadFont(_bold);
        _ownsRegular = _ownsBold = false;
        _open = false;
    }

    public void Dispose()
    {
        Unload();
        // Atlases never opened (the window failed to open) still hold their glyphs.
        if (_regularAtlas != null) Take(ref _regularAtlas)?.Dispose();
        if (_boldAtlas != null) Take(ref _boldAtlas)?.Dispose();
    }
}
