using System.Buffers;
using QuillonFamilyGames;

namespace Velkarn.Server.Connections;

/// <summary>
/// Cuts client packets out of a byte sequence: length | packet id | client id | text count | text.
/// The length counts everything after itself. Anything that does not add up exactly (a length
/// outside 12..max, an unknown packet id, a text count that disagrees with the length) is invalid:
/// the stream cannot be resynchronised, so the caller drops the connection.
/// </summary>
public static class FrameReader
{
    private const int HeaderAfterLength = 12; // packet id, client id, text count

    public static FrameStatus TryRead(ref ReadOnlySequence<byte> buffer, int maxMessageSize,
        out ClientFrame frame, out string? error)
    {
        frame = default;
        error = null;
        if (buffer.Length < 4)
        {
            return FrameStatus.Incomplete;
        }

        var reader = new SequenceReader<byte>(buffer);
        reader.TryReadLittleEndian(out int length);
        if (length < HeaderAfterLength || length > maxMessageSize)
        {
            error = $"frame length {length} outside {HeaderAfterLength}..{maxMessageSize}";
            return FrameStatus.Invalid;
        }

        if (reader.Remaining < length)
        {
            return FrameStatus.Incomplete;
        }

        reader.TryReadLittleEndian(out int packetId);
        reader.TryReadLittleEndian(out int clientId);
        reader.TryReadLittleEndian(out int count);
        if (packetId != (int)ClientPackets.welcomeReceived && packetId != (int)ClientPackets.Jsonrecieve)
        {
            error = $"unknown packet id {packetId}";
            return FrameStatus.Invalid;
        }

        if (count != length - HeaderAfterLength)
        {
            error = $"text count {count} does not match frame length {length}";
            return FrameStatus.Invalid;
        }

        string text = DecodeAscii(buffer.Slice(reader.Position, count));
        frame = new ClientFrame(packetId, clientId, text);
        buffer = buffer.Slice(reader.Position).Slice(count);
        return FrameStatus.Complete;
    }

    /// <summary>One character per byte; a byte above 0x7F reads as '?', as on the client.</summary>
    private static string DecodeAscii(ReadOnlySequence<byte> bytes)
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
