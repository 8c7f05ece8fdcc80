using System.Buffers;
using System.Runtime.InteropServices;

namespace Velkarn.Rules.Replay;

/// <summary>One turn as written down during the match: twelve bytes, cards as <see cref="CardCodes"/>.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 2)]
internal struct TurnEntry
{
    public byte Seat;
    public byte Kind;
    public byte Row;
    public byte Column;
    public ushort Card;
    public ushort Drawn;
    public ushort DeadCard;
    public ushort Replacement;
}

/// <summary>
/// The turns of a match in progress, in one array from the shared pool that doubles when full. A server plays
/// thousands of matches at once; a flat block per match keeps the collector from tracing an object per turn.
/// </summary>
internal sealed class TurnLog
{
    // Enough for a whole match of most formats, so a block goes back to the pool the size the next match
    // asks for: growing from a smaller one cost a fresh array or two per match when many started together.
    private const int FirstCapacity = 128;

    private TurnEntry[] entries = ArrayPool<TurnEntry>.Shared.Rent(FirstCapacity);

    public int Count { get; private set; }

    public ReadOnlySpan<TurnEntry> Entries => entries.AsSpan(0, Count);

    public void Add(in TurnEntry entry)
    {
        if (Count == entries.Length)
        {
            var larger = ArrayPool<TurnEntry>.Shared.Rent(entries.Length * 2);
            Entries.CopyTo(larger);
            ArrayPool<TurnEntry>.Shared.Return(entries);
            entries = larger;
        }
        entries[Count++] = entry;
    }

    /// <summary>Gives the array back to the pool; the log is empty and must not be used again.</summary>
    public void Release()
    {
        ArrayPool<TurnEntry>.Shared.Return(entries);
        entries = [];
        Count = 0;
    }
}
