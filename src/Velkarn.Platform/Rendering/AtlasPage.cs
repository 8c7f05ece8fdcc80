/*
 * Pairs a square render texture with the packer that hands out its free areas; the owner stamps
 * lastUsedFrame to choose which page to recycle.
 */
namespace Velkarn.Platform;

/// <summary>One render texture shared by many pieces of art.</summary>
internal sealed class AtlasPage : IDisposable
{
    public const int Size = 2048;

    readonly ShelfPacker _packer = new(Size);

    public AtlasPage() => texture = new RenderTextureOwner(Size, Size);

    public RenderTextureOwner texture { get; }

    public long lastUsedFrame;

    public bool valid => texture.valid;

    public bool TryPlace(int w, int h, out int x, out int y) => _packer.TryPlace(w, h, out x, out y);

    /// <summary>
    /// Pixels stay, so drop entries pointing here first.
    /// </summary>
    public void Reset() => _packer.Reset();

    public void Dispose() => texture.Dispose();
}
