using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using Rlgl = Raylib_cs.Rlgl;

namespace Velkarn.Platform;

/// <summary>
/// Paints one piece of art into a PNG file of its own (a launcher icon, say) with the same canvas the game
/// draws with. Needs a display for the GL context; the window it opens stays hidden.
/// </summary>
public static class ArtPng
{
    public static bool Write(ArtPainter painter, int size, string path)
    {
        var fonts = new FontOwner();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.HiddenWindow);
        RL.InitWindow(size, size, "icon");
        if (!RL.IsWindowReady())
        {
            fonts.Dispose();
            return false;
        }
        try
        {
            fonts.Open();
            using var target = new RenderTextureOwner(size, size);
            RL.BeginTextureMode(target.texture);
            RL.ClearBackground(new RColor(0, 0, 0, 0));
            // Keep the alpha of what is painted over a transparent texture, as the art cache does.
            Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
            RL.BeginBlendMode(BlendMode.CustomSeparate);
            painter(new RaylibCanvas(fonts), new RectF(0, 0, size, size));
            RL.EndBlendMode();
            RL.EndTextureMode();
            var image = RL.LoadImageFromTexture(target.texture.Texture);
            try
            {
                // Render textures are stored bottom-up.
                RL.ImageFlipVertical(ref image);
                var dir = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                return RL.ExportImage(image, path);
            }
            finally
            {
                RL.UnloadImage(image);
            }
        }
        finally
        {
            // The font textures go before the GL context they live in.
            fonts.Dispose();
            RL.CloseWindow();
        }
    }
}
