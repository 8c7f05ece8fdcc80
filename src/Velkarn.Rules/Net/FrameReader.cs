using System.Buffers;
using System.Buffers.Binary;
using QuillonFamilyGames;

namespace Velkarn.Rules.Net;

/// <summary>
/// The one frame cutter of both ends of the wire. Every packet travels as a 4-byte little-endian
/// length followed by that many body bytes; <see cref="TryCut(ReadOnlySpan{byte}, int, int, out int)"/>
/// takes one off the front of what has arrived. What a bad length means differs per reader (the
/// client drops what it buffered and reads on, the server drops the connection), so the cutter
/// only reports it and each caller decides.
/// </summary>
public static class FrameReader
{
    /// <summary>Bytes of the length field in front of every body.</summary>
    public const int LengthSize = 4;

    private const int ClientHeader = 12; // packet id, client id, text count

    /// <summary>
    /// Looks at the front of <paramref name="buffer"/>. <see cref="FrameStatus.Incomplete"/>: fewer
    /// than 4 bytes, or a body that has not all arrived. <see cref="FrameStatus.Invalid"/>: a length
    /// outside <paramref name="minLength"/>..<paramref name="maxLength"/>, reported as soon as the
    /// length is in, whether or not its body has come. <see cref="FrameStatus.Complete"/>: the body is
    /// <c>buffer.Slice(LengthSize, length)</c> and the frame takes <c>LengthSize + length</c> bytes.
    /// </summary>
    public static FrameStatus TryCut(ReadOnlySpan<byte> buffer, int minLength, int maxLength, out int length)
    {
        if (buffer.Length < LengthSize)
        {
            length = 0;
            return FrameStatus.Incomplete;
        }

        length = BinaryPrimitives.ReadInt32LittleEndian(buffer);
        if (length < minLength || length > maxLength)
        {
            return FrameStatus.Invalid;
        }

        return buffer.Length - LengthSize < length ? FrameStatus.Incomplete : FrameStatus.Complete;
    }

    /// <summary>
    /// <see cref="TryCut(ReadOnlySpan{byte}, int, int, out int)"/> over a possibly segmented buffer
    /// (a pipe's). On <see cref="FrameStatus.Complete"/> the body is handed out and
    /// <paramref name="buffer"/> moves past the frame; otherwise nothing is consumed.
    /// </summary>
    public static FrameStatus TryCut(ref ReadOnlySequence<byte> buffer, int minLength, int maxLength,
        out ReadOnlySequence<byte> body, out int length)
    {
        body = default;
        Span<byte> head = stackalloc byte[LengthSize];
        if (buffer.Length < LengthSize)
        {
            length = 0;
            return FrameStatus.Incomplete;
        }

        buffer.Slice(0, LengthSize).CopyTo(head);
        length = BinaryPrimitives.ReadInt32LittleEndian(head);
        if (length < minLength || length > maxLength)
        {
            return FrameStatus.Invalid;
        }

        if (buffer.Length - LengthSize < length)
        {
            return FrameStatus.Incomplete;
        }

        body = buffer.Slice(LengthSize, length);
        buffer = buffer.Slice(body.End);
        return FrameStatus.Complete;
    }

    /// <summary>
    /// Cuts one client packet: length | packet id | client id | text count | text. Anything that
    /// does not add up exactly (a length outside 12..max, an unknown packet id, a text count that
    /// disagrees with the length) is invalid: such a stream cannot be resynchronised.
    /// </summary>
    public static FrameStatus TryRead(ref ReadOnlySequence<byte> buffer, int maxMessageSize,
        out ClientFrame frame, out string? error)
    {
        FrameStatus status = TryRead(ref buffer, maxMessageSize, out int packetId, out int clientId,
            out ReadOnlySequence<byte> text, out error);
        frame = status == FrameStatus.Complete ? new ClientFrame(packetId, clientId, DecodeAscii(text)) : default;
        return status;
    }

    /// <summary>
    /// <see cref="TryRead(ref ReadOnlySequence{byte}, int, out ClientFrame, out string?)"/> that leaves
    /// the text as the bytes it arrived in (a slice of <paramref name="buffer"/>), for a reader that
    /// parses them without making a string.
    /// </summary>
    public static FrameStatus TryRead(ref ReadOnlySequence<byte> buffer, int maxMessageSize,
        out int packetId, out int clientId, out ReadOnlySequence<byte> text, out string? error)
    {
        packetId = 0;
        clientId = 0;
        text = default;
        error = null;
        ReadOnlySequence<byte> rest = buffer;
        FrameStatus status = TryCut(ref rest, ClientHeader, maxMessageSize, out ReadOnlySequence<byte> body, out int length);
        if (status == FrameStatus.Invalid)
        {
            error = $"frame length {length} outside {ClientHeader}..{maxMessageSize}";
            return status;
        }

        if (status == FrameStatus.Incomplete)
        {
            return status;
        }

        var reader = new SequenceReader<byte>(body);
        reader.TryReadLittleEndian(out packetId);
        reader.TryReadLittleEndian(out clientId);
        reader.TryReadLittleEndian(out int count);
        if (packetId != (int)ClientPackets.welcomeReceived && packetId != (int)ClientPackets.Jsonrecieve)
        {
            error = $"unknown packet id {packetId}";
            return FrameStatus.Invalid;
        }

        if (count != length - ClientHeader)
        {
            error = $"text count {count} does not match frame length {length}";
            return FrameStatus.Invalid;
        }

        text = body.Slice(ClientHeader);
        buffer = rest;
        return FrameStatus.Complete;
    }

    /// <summary>One character per byte; a byte above 0x7F reads as '?', as <see cref="Packet"/> reads it.</summary>
    public static string DecodeAscii(ReadOnlySequence<byte> bytes)
    {
        if (bytes.IsEmpty)
        {
            return string.Empty;
        }

        return string.Create((int)bytes.Length, bytes, static (chars, source) =>
        {
            int i = 0;
            foreach (ReadOnlyMemory<byte> segment in source)
            {
                foreach (byte b in segment.Span)
                {
                    chars[i++] = b < 0x80 ? (char)b : '?';
                }
            }
        });
    }
}
