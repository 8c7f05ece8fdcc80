/*
 * Compares a prepared font atlas with the font raylib loads by itself, in metrics and in drawn
 * pixels. For each face the test uploads the prepared atlas, loads the same file and code points
 * through raylib, and compares sizes, glyph data and then the bytes that Draw returns. Textures
 * live in the window's graphics context, so the window opens first and the fonts are unloaded
 * before CloseWindow.
 */
using System.Numerics;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using RFont = Raylib_cs.Font;
using TextureFilter = Raylib_cs.TextureFilter;

namespace Velkarn.Platform.Tests.Rendering;

[Collection("engine")]
public class FontAtlasWindowTests
{
    /// <summary>
    /// 95 codes from 32 to 126, 224 from 160 to 383, and five symbols. Sample has to stay within
    /// this set, or a glyph it lacks would be a fallback in both fonts and the comparison would say
    /// nothing about it.
    /// </summary>
    static readonly int[] Points = [.. Enumerable.Range(32, 95), .. Enumerable.Range(160, 224), '♠', '♥', '€', '✓', '→'];

    const string Sample = "Velkarn ♠♥ €5 ✓ → Équipe Zoë, ÿŁő";

    [WindowFact]
    public void TextFromAPreparedAtlasIsPixelForPixelRaylibsOwnLoadWithTheDriversMipmaps()
    {
        if (!File.Exists(FontOwner.BoldPath)) return; // no DejaVu here: both sides would be the built-in font
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        RL.InitWindow(640, 400, "font atlas");
        try
        {
            foreach (var path in new[] { FontOwner.RegularPath, FontOwner.BoldPath })
            {
                using var atlas = FontAtlas.Build(path, FontOwner.BaseSize, Points);
                Assert.NotNull(atlas);
                Assert.True(atlas.hasWhiteCorner);
                var ours = atlas.Upload();
                RL.SetTextureFilter(ours.Texture, TextureFilter.Trilinear);
                var theirs = RL.LoadFontEx(path, FontOwner.BaseSize, Points, Points.Length);
                // Only this side has mipmaps generated here; ours comes from Upload with its
                // levels present, and the level counts are compared below.
                RL.GenTextureMipmaps(ref theirs.Texture);
                RL.SetTextureFilter(theirs.Texture, TextureFilter.Trilinear);
                try
                {
                    Assert.Equal(theirs.Texture.Mipmaps, ours.Texture.Mipmaps);
                    Assert.Equal((theirs.BaseSize, theirs.GlyphCount, theirs.GlyphPadding), (ours.BaseSize, ours.GlyphCount, ours.GlyphPadding));
                    foreach (var cp in Points)
                    {
                        Assert.Equal(RL.GetGlyphAtlasRec(theirs, cp), RL.GetGlyphAtlasRec(ours, cp));
                        var (a, b) = (RL.GetGlyphInfo(theirs, cp), RL.GetGlyphInfo(ours, cp));
                        Assert.Equal((a.Value, a.OffsetX, a.OffsetY, a.AdvanceX), (b.Value, b.OffsetX, b.OffsetY, b.AdvanceX));
                    }
                    var expected = Draw(theirs);
                    var seen = Draw(ours);
                    // -1 stands for no difference, since 0 is a valid index. With four bytes a
                    // pixel and 640 pixels a row, index 2561 is the green byte of the first pixel
                    // in the second row.
                    int first = Enumerable.Range(0, expected.Length).FirstOrDefault(i => expected[i] != seen[i], -1);
                    Assert.True(first < 0, $"{Path.GetFileName(path)}: first differing byte {first} of {expected.Length}");
                }
                finally
                {
                    RL.UnloadFont(ours);
                    RL.UnloadFont(theirs);
                }
            }
        }
        finally
        {
            RL.CloseWindow();
        }
    }

    /// <summary>The sample at sizes from far below the atlas's (sampling the small mipmap levels) to above it.</summary>
    static byte[] Draw(RFont font)
    {
        var target = RL.LoadRenderTexture(640, 400);
        try
        {
            RL.BeginTextureMode(target);
            RL.ClearBackground(new RColor(20, 60, 40, 255));
            float y = 2;
            // The steps add up to 238, so the last line starts at y 179 and fits in the 400 high
            // target. The half-pixel x and the fractional y put glyphs between pixels, where
            // differences in filtering show.
            foreach (var size in new[] { 7f, 10f, 13f, 17f, 23f, 31f, 42f, 57f, 80f, 100f })
            {
                RL.DrawTextEx(font, Sample, new Vector2(3.5f, y), size, 0, new RColor(250, 240, 200, 255));
                y += size * 0.6f + 1;
            }
            // Ends the drawing before the texture is read, so that the batched text has reached
            // it.
            RL.EndTextureMode();
            var image = RL.LoadImageFromTexture(target.Texture);
            try
            {
                var pixels = new byte[image.Width * image.Height * 4];
                for (int yy = 0; yy < image.Height; yy++)
                for (int xx = 0; xx < image.Width; xx++)
                {
                    var c = RL.GetImageColor(image, xx, yy);
                    int i = (yy * image.Width + xx) * 4;
                    (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (c.R, c.G, c.B, c.A);
                }
                return pixels;
            }
            finally
            {
                RL.UnloadImage(image);
            }
        }
        finally
        {
            RL.UnloadRenderTexture(target);
        }
    }
}
