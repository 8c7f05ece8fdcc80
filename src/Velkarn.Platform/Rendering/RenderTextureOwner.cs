/*
 * Loads a render texture on construction and holds it until Dispose, with a texture id of zero
 * meaning that none is held.
 */
using RL = Raylib_cs.Raylib;
using RenderTexture2D = Raylib_cs.RenderTexture2D;

namespace Velkarn.Platform;

/// <summary>Owns one render texture and unloads it.</summary>
internal sealed class RenderTextureOwner : IDisposable
{
    public RenderTextureOwner(int width, int height)
    {
        texture = RL.LoadRenderTexture(width, height);
        this.width = width;
        this.height = height;
    }

    public RenderTexture2D texture { get; private set; }
    public int width { get; }
    public int height { get; }
    public long lastUsedFrame;
    public bool valid => texture.Id != 0;

    public void Dispose()
    {
        if (texture.Id != 0) RL.UnloadRenderTexture(texture);
        // Clearing the handle turns valid false and makes a repeated Dispose skip the unload.
        texture = default;
    }
}
