using System.Buffers;

namespace Velkarn.Server.Connections;

/// <summary>
/// An encoded frame in a pooled array, for frames that are queued and forgotten: the connections copy
/// the bytes, so the array goes back to the pool as soon as the last recipient has it.
/// </summary>
public readonly struct PooledFrame : IDisposable
{
    private readonly byte[] array;
    private readonly int length;
    private readonly bool pooled;

    internal PooledFrame(byte[] array, int length, bool pooled)
    {
        this.array = array;
        this.length = length;
        this.pooled = pooled;
    }

    public ReadOnlySpan<byte> Span => array.AsSpan(0, length);

    public void Dispose()
    {
        if (pooled)
        {
            ArrayPool<byte>.Shared.Return(array);
        }
    }
}
