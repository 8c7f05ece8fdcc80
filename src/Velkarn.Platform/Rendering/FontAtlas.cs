using RL = Raylib_cs.Raylib;
using RFont = Raylib_cs.Font;
using GlyphInfo = Raylib_cs.GlyphInfo;
using RImage = Raylib_cs.Image;
using RRect = Raylib_cs.Rectangle;
using FontType = Raylib_cs.FontType;

namespace Velkarn.Platform;

/// <summary>
/// The CPU half of loading a TTF font the way Raylib's LoadFontEx does (glyphs rasterised, packed into the
/// atlas with its white corner), plus the atlas's mipmap chain. Building needs no window and may run on any
/// thread; only <see cref="Upload"/> needs the GL thread. The chain is made here rather than by the driver
/// because the driver's first mipmap generation costs a shader compile, the dearest single step of start-up.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    /// <summary>The glyph padding LoadFontEx packs with.</summary>
    public const int Padding = 4;

    GlyphInfo* _glyphs;
    RRect* _recs;
    readonly int _glyphCount;
    readonly int _baseSize;
    readonly int _width;
    readonly int _height;
    readonly Raylib_cs.PixelFormat _format;
    byte[]? _levels;
    readonly int _levelCount;

    FontAtlas(GlyphInfo* glyphs, RRect* recs, int glyphCount, int baseSize, in RImage atlas, byte[] levels, int levelCount, bool whiteCorner)
    {
        _glyphs = glyphs;
        _recs = recs;
        _glyphCount = glyphCount;
        _baseSize = baseSize;
        _width = atlas.Width;
        _height = atlas.Height;
        _format = atlas.Format;
        _levels = levels;
        _levelCount = levelCount;
        hasWhiteCorner = whiteCorner;
    }

    /// <summary>Whether the atlas ends in Raylib's white square (shapes can then draw from it).</summary>
    public bool hasWhiteCorner { get; }

    /// <summary>The font's atlas at <paramref name="size"/> pixels; null when the file cannot be read as a font.</summary>
    public static FontAtlas? Build(string path, int size, int[] codepoints)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        if (data.Length == 0 || codepoints.Length == 0) return null;

        GlyphInfo* glyphs;
        fixed (byte* file = data)
        fixed (int* points = codepoints)
            glyphs = RL.LoadFontData(file, data.Length, size, points, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;

        RRect* recs;
        var atlas = RL.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
        // As LoadFontEx leaves them: each glyph's image is its piece of the atlas, with alpha.
        for (int i = 0; i < codepoints.Length; i++)
        {
            RL.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = RL.ImageFromImage(atlas, recs[i]);
        }
        var corner = RL.GetImageColor(atlas, atlas.Width - 2, atlas.Height - 2);
        bool white = corner.R >= 250 && corner.A >= 250;

        int channels = atlas.Format == Raylib_cs.PixelFormat.UncompressedGrayAlpha ? 2 : 0;
        byte[] levels;
        int levelCount;
        if (channels > 0 && MipChain.CanBuild(atlas.Width, atlas.Height))
        {
            var base0 = new ReadOnlySpan<byte>(atlas.Data, atlas.Width * atlas.Height * channels);
            levels = MipChain.Build(base0, atlas.Width, atlas.Height, channels, out levelCount);
        }
        else
        {
            // Left to the driver at upload.
            levels = new ReadOnlySpan<byte>(atlas.Data, RL.GetPixelDataSize(atlas.Width, atlas.Height, atlas.Format)).ToArray();
            levelCount = 1;
        }
        var built = new FontAtlas(glyphs, recs, codepoints.Length, size, atlas, levels, levelCount, white);
        RL.UnloadImage(atlas);
        return built;
    }

    /// <summary>
    /// Makes the texture (with every mipmap level) and hands the glyphs to the returned font, which then owns
    /// them (UnloadFont frees them). Call once, on the GL thread.
    /// </summary>
    public RFont Upload()
    {
        if (_levels == null) throw new InvalidOperationException("The atlas was already uploaded or released");
        Raylib_cs.Texture2D texture;
        fixed (byte* pixels = _levels)
        {
            var image = new RImage { Data = pixels, Width = _width, Height = _height, Mipmaps = _levelCount, Format = _format };
            texture = RL.LoadTextureFromImage(image);
        }
        if (_levelCount == 1 && texture.Id != 0) RL.GenTextureMipmaps(ref texture);
        _levels = null;
        var font = new RFont
        {
            BaseSize = _baseSize,
            GlyphCount = _glyphCount,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = _recs,
            Glyphs = _glyphs,
        };
        _glyphs = null;
        _recs = null;
        return font;
    }

    /// <summary>Frees what was built when it is never uploaded.</summary>
    public void Dispose()
    {
        _levels = null;
        if (_glyphs != null) RL.UnloadFontData(_glyphs, _glyphCount);
        if (_recs != null) RL.MemFree(_recs);
        _glyphs = null;
        _recs = null;
    }
}

/// <summary>
/// Mipmap levels of an 8-bit image with power-of-two sides, each texel the mean of the 2 x 2 below it: each
/// row's pair averaged, then the two results, rounding halves up each time. That is the rounding Mesa's
/// software rasteriser gives glGenerateMipmap, so the levels match what the driver would make.
/// </summary>
internal static class MipChain
{
    public static bool CanBuild(int width, int height) =>
        width > 0 && height > 0 && (width & (width - 1)) == 0 && (height & (height - 1)) == 0;

    /// <summary>Number of levels down to 1 x 1, the base included.</summary>
    public static int LevelCount(int width, int height) => 1 + (int)Math.Log2(Math.Max(width, height));

    /// <summary>All levels, largest first, back to back (the layout Raylib uploads from).</summary>
    public static byte[] Build(ReadOnlySpan<byte> level0, int width, int height, int channels, out int levelCount)
    {
        if (!CanBuild(width, height)) throw new ArgumentException("Both sides must be powers of two");
        if (level0.Length != width * height * channels) throw new ArgumentException("The base level does not match its size");
        levelCount = LevelCount(width, height);
        long total = 0;
        for (int l = 0, w = width, h = height; l < levelCount; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            total += (long)w * h * channels;
        var all = GC.AllocateUninitializedArray<byte>(checked((int)total));
        level0.CopyTo(all);
        int from = 0, pw = width, ph = height;
        for (int l = 1; l < levelCount; l++)
        {
            int w = Math.Max(1, pw / 2), h = Math.Max(1, ph / 2);
            int to = from + pw * ph * channels;
            Halve(all.AsSpan(from, pw * ph * channels), pw, ph, all.AsSpan(to, w * h * channels), w, h, channels);
            from = to;
            pw = w;
            ph = h;
        }
        return all;
    }

    static void Halve(ReadOnlySpan<byte> src, int sw, int sh, Span<byte> dst, int dw, int dh, int channels)
    {
        // A side already at 1 pairs its texel with itself.
        int dx = sw > 1 ? channels : 0;
        int rowStep = sh > 1 ? sw * channels : 0;
        for (int y = 0; y < dh; y++)
        {
            int top = 2 * y * sw * channels;
            int bottom = top + rowStep;
            int o = y * dw * channels;
            for (int x = 0; x < dw; x++)
            {
                int i = top + 2 * x * channels;
                int j = bottom + 2 * x * channels;
                for (int c = 0; c < channels; c++, o++)
                {
                    int upper = (src[i + c] + src[i + c + dx] + 1) >> 1;
                    int lower = (src[j + c] + src[j + c + dx] + 1) >> 1;
                    dst[o] = (byte)((upper + lower + 1) >> 1);
                }
            }
        }
    }
}
