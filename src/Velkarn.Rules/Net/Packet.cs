using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace QuillonFamilyGames;

/// <summary>
/// A byte buffer with a read cursor: builds an outgoing packet or takes an incoming one apart.
/// Integers are 4 bytes little-endian; a text is its character count followed by one ASCII byte
/// per character. Reads take integers and texts from the snapshot made by <see cref="SetBytes"/>
/// or <see cref="ToArray"/>, raw bytes straight from the buffer.
/// </summary>
public sealed class Packet : IDisposable
{
    private const string IntReadError = "Could not read value of type 'int'!";
    private const string BytesReadError = "Could not read value of type 'byte[]'!";
    private const string StringReadError = "Could not read value of type 'string'!";

    private List<byte> buffer;
    private byte[]? readableBuffer;
    private int readPos;
    private bool disposed;

    public Packet()
    {
        buffer = new List<byte>();
        readPos = 0;
    }

    /// <summary>A packet that starts with its id.</summary>
    public Packet(int _id)
    {
        buffer = new List<byte>();
        readPos = 0;
        Write(_id);
    }

    /// <summary>A packet holding received bytes, ready to read.</summary>
    public Packet(byte[] _data)
    {
        buffer = new List<byte>(_data.Length);
        readPos = 0;
        SetBytes(_data);
    }

    /// <summary>Appends the bytes and takes a fresh snapshot for reading.</summary>
    public void SetBytes(byte[] _data)
    {
        Write(_data);
        readableBuffer = buffer.ToArray();
    }

    /// <summary>Puts the current buffer size, as an integer, in front of everything.</summary>
    public void WriteLength()
    {
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(length, buffer.Count);
        buffer.InsertRange(0, length);
    }

    /// <summary>Takes the snapshot and returns it.</summary>
    public byte[] ToArray()
    {
        readableBuffer = buffer.ToArray();
        return readableBuffer;
    }

    public int Length() => buffer.Count;

    public int UnreadLength() => Length() - readPos;

    /// <summary>
    /// The unread part of the snapshot, without a copy: what a frame cutter looks at after
    /// <see cref="SetBytes"/>. Empty when no snapshot is held.
    /// </summary>
    public ReadOnlySpan<byte> UnreadBytes() =>
        readableBuffer is { } snapshot && readPos >= 0 && readPos <= snapshot.Length
            ? snapshot.AsSpan(readPos)
            : ReadOnlySpan<byte>.Empty;

    /// <summary>True empties the packet; false un-reads the last length (moves the cursor back 4).</summary>
    public void Reset(bool _shouldReset = true)
    {
        if (_shouldReset)
        {
            buffer.Clear();
            readableBuffer = null;
            readPos = 0;
        }
        else
        {
            readPos -= 4;
        }
    }

    /// <summary>
    /// Drops the bytes already read so that only the unread tail stays and the cursor is back at 0.
    /// The receive side calls it after each scan so its accumulator never holds more than one
    /// incomplete packet. The snapshot is dropped; the next <see cref="SetBytes"/> takes a new one.
    /// </summary>
    public void DiscardRead()
    {
        if (readPos <= 0)
        {
            return;
        }

        if (readPos >= buffer.Count)
        {
            buffer.Clear();
        }
        else
        {
            buffer.RemoveRange(0, readPos);
        }

        readableBuffer = null;
        readPos = 0;
    }

    public void Write(byte[] _value) => buffer.AddRange(_value);

    public void Write(int _value)
    {
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, _value);
        buffer.AddRange(bytes);
    }

    /// <summary>
    /// Writes the character count, then one byte per UTF-16 character: ASCII as is, anything else
    /// as '?', so the count always equals the bytes that follow.
    /// </summary>
    public void Write(string? _value)
    {
        _value ??= string.Empty;
        int count = _value.Length;
        // Room for the text and a length field in front, so a large text grows the buffer once.
        buffer.EnsureCapacity(buffer.Count + 8 + count);
        Write(count);
        if (count == 0)
        {
            return;
        }

        int start = buffer.Count;
        CollectionsMarshal.SetCount(buffer, start + count);
        Span<byte> target = CollectionsMarshal.AsSpan(buffer).Slice(start, count);
        OperationStatus status = Ascii.FromUtf16(_value, target, out int written);
        if (status == OperationStatus.Done)
        {
            return;
        }

        for (int i = written; i < count; i++)
        {
            char c = _value[i];
            target[i] = c < 0x80 ? (byte)c : (byte)'?';
        }
    }

    public int ReadInt(bool _moveReadPos = true)
    {
        if (buffer.Count > readPos && readPos >= 0 && readableBuffer is { } snapshot
            && readPos <= snapshot.Length - 4)
        {
            int value = BinaryPrimitives.ReadInt32LittleEndian(snapshot.AsSpan(readPos, 4));
            if (_moveReadPos)
            {
                readPos += 4;
            }

            return value;
        }

        throw new PacketReadException(IntReadError);
    }

    public byte[] ReadBytes(int _length, bool _moveReadPos = true)
    {
        if (buffer.Count > readPos && readPos >= 0 && _length >= 0 && _length <= buffer.Count - readPos)
        {
            byte[] value = CollectionsMarshal.AsSpan(buffer).Slice(readPos, _length).ToArray();
            if (_moveReadPos)
            {
                readPos += _length;
            }

            return value;
        }

        throw new PacketReadException(BytesReadError);
    }

    /// <summary>
    /// Reads the count (always advancing past it), then that many bytes as ASCII; a byte above
    /// 0x7F reads as '?'.
    /// </summary>
    public string ReadString(bool _moveReadPos = true)
    {
        try
        {
            int length = ReadInt();
            if (readableBuffer is not { } snapshot || length < 0 || length > snapshot.Length - readPos)
            {
                throw new PacketReadException(StringReadError);
            }

            string value = Encoding.ASCII.GetString(snapshot, readPos, length);
            if (_moveReadPos && value.Length > 0)
            {
                readPos += length;
            }

            return value;
        }
        catch (Exception e)
        {
            throw new PacketReadException(StringReadError, e);
        }
    }

    /// <summary>Empties the packet; runs once.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        buffer = new List<byte>();
        readableBuffer = null;
        readPos = 0;
        disposed = true;
    }
}
