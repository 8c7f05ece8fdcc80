using System.Buffers.Binary;
using System.Buffers.Text;

namespace Velkarn.LoadTest.Reference;

/// <summary>A server JSON frame written in place: length | packet id 2 | character count | ASCII text.</summary>
public ref struct JsonFrame
{
    private const int Header = 12;
    private readonly Span<byte> buffer;
    private int at;

    public JsonFrame(Span<byte> buffer)
    {
        this.buffer = buffer;
        at = Header;
    }

    public void Raw(ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(buffer[at..]);
        at += bytes.Length;
    }

    /// <summary>A string's characters, one byte each ('?' above ASCII).</summary>
    public void Text(string text)
    {
        Span<byte> target = buffer.Slice(at, text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            target[i] = text[i] < 0x80 ? (byte)text[i] : (byte)'?';
        }

        at += text.Length;
    }

    public void Number(int value)
    {
        Utf8Formatter.TryFormat(value, buffer[at..], out int written);
        at += written;
    }

    public ReadOnlySpan<byte> Done()
    {
        BinaryPrimitives.WriteInt32LittleEndian(buffer, at - 4);
        BinaryPrimitives.WriteInt32LittleEndian(buffer[4..], 2);
        BinaryPrimitives.WriteInt32LittleEndian(buffer[8..], at - Header);
        return buffer[..at];
    }
}
