/*
 * Tests FrameReader.TryRead, which takes one frame at a time off the front of a buffer and answers
 * Complete, Incomplete or Invalid. A frame is a little-endian length that does not count itself,
 * then packet id, client id, text count and the text. ClientPacket builds well-formed frames with
 * the Packet class, while Frame and Body write the numbers by hand so that they can be wrong. The
 * tests cover split arrival, frames across memory segments, broken headers and bodies still on
 * their way.
 */
using System.Buffers;
using System.Buffers.Binary;
using QuillonFamilyGames;
using Velkarn.Server.Connections;

namespace Velkarn.Server.Tests.Units;

public sealed class FrameReaderTests
{
    private const int Max = 64 * 1024;

    private static byte[] ClientPacket(int id, int clientId, string text)
    {
        using var packet = new Packet(id);
        packet.Write(clientId);
        packet.Write(text);
        // Comes last, since the length covers everything written before it.
        packet.WriteLength();
        return packet.ToArray();
    }

    [Fact]
    public void Two_packets_arriving_in_any_split_come_out_whole_and_in_order()
    {
        byte[] stream = [.. ClientPacket(1, 7, "12345"), .. ClientPacket(2, 7, "{\"type\":\"server_check\"}")];
        // Both ends are included, so the whole stream also arrives once before and once after an
        // empty part.
        for (int split = 0; split <= stream.Length; split++)
        {
            var frames = new List<ClientFrame>();
            var pending = new List<byte>();
            foreach (byte[] part in new[] { stream[..split], stream[split..] })
            {
                pending.AddRange(part);
                var buffer = new ReadOnlySequence<byte>(pending.ToArray());
                // TryRead moves the buffer past each frame it returns. What is left when the loop
                // stops is the start of an unfinished frame, and it is kept in front of the next
                // part.
                while (FrameReader.TryRead(ref buffer, Max, out ClientFrame frame, out _) == FrameStatus.Complete)
                {
                    frames.Add(frame);
                }

                pending = buffer.ToArray().ToList();
            }

            Assert.Equal([new ClientFrame(1, 7, "12345"), new ClientFrame(2, 7, "{\"type\":\"server_check\"}")], frames);
            Assert.Empty(pending);
        }
    }

    [Fact]
    public void A_frame_over_segment_boundaries_and_bytes_above_ascii_read_as_the_client_reads_them()
    {
        byte[] bytes = ClientPacket(2, 3, "abcdef");
        // The second byte from the end is the "e" of the text; 0xE9 is outside ASCII and has to
        // read as a question mark.
        bytes[^2] = 0xE9;
        var first = new Segment(bytes.AsMemory(0, 7));
        // The 22 bytes are cut at 7, inside the packet id, and at 16, where the header ends and
        // the text begins. A number split over two segments still has to be read correctly.
        Segment last = first.Append(bytes.AsMemory(7, 9)).Append(bytes.AsMemory(16));
        var buffer = new ReadOnlySequence<byte>(first, 0, last, last.Memory.Length);

        Assert.Equal(FrameStatus.Complete, FrameReader.TryRead(ref buffer, Max, out ClientFrame frame, out _));
        Assert.Equal("abcd?f", frame.Text);
        Assert.True(buffer.IsEmpty);
    }

    /// <summary>
    /// Ids and counts are wrong one at a time. Length 8 fails because id, client id and count alone
    /// need 12 bytes, and the oversized length comes with no body at all, so it has to be refused
    /// without waiting for one.
    /// </summary>
    public static TheoryData<string, byte[]> BadFrames => new()
    {
        { "zero length", Frame(0, []) },
        { "negative length", Frame(-1, []) },
        { "length too short for the header", Frame(8, new byte[8]) },
        { "length over the maximum", Frame(Max + 1, []) },
        { "unknown packet id", Body(3, 1, 0) },
        { "text count larger than the frame", Body(2, 1, 5, extra: 2) },
        { "text count smaller than the frame", Body(2, 1, 1, extra: 4) },
        { "negative text count", Body(2, 1, -4) },
    };

    [Theory]
    [MemberData(nameof(BadFrames))]
    public void Bytes_that_cannot_be_a_frame_are_invalid_as_soon_as_the_header_shows_it(string name, byte[] bytes)
    {
        var buffer = new ReadOnlySequence<byte>(bytes);
        Assert.Equal(FrameStatus.Invalid, FrameReader.TryRead(ref buffer, Max, out _, out string? error));
        Assert.False(string.IsNullOrEmpty(error), name);
    }

    [Fact]
    public void A_length_within_bounds_waits_for_its_body_without_consuming()
    {
        byte[] bytes = ClientPacket(2, 1, new string('x', 1000));
        // The whole packet is 1016 bytes. With 500 of them the length is acceptable but the body
        // is not all there, so the buffer must keep all 500 for the next try.
        var buffer = new ReadOnlySequence<byte>(bytes[..500]);
        Assert.Equal(FrameStatus.Incomplete, FrameReader.TryRead(ref buffer, Max, out _, out _));
        Assert.Equal(500, buffer.Length);
    }

    /// <summary>
    /// Writes the given length as it is, whatever the size of rest, so the two can disagree.
    /// </summary>
    private static byte[] Frame(int length, byte[] rest)
    {
        var bytes = new byte[4 + rest.Length];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, length);
        rest.CopyTo(bytes, 4);
        return bytes;
    }

    /// <summary>
    /// The frame length is right here; only the id or the text count is off. The extra bytes stand
    /// where the text would be and stay zero.
    /// </summary>
    private static byte[] Body(int id, int clientId, int count, int extra = 0)
    {
        var body = new byte[12 + extra];
        BinaryPrimitives.WriteInt32LittleEndian(body, id);
        BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(4), clientId);
        BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(8), count);
        return Frame(body.Length, body);
    }

    private sealed class Segment : ReadOnlySequenceSegment<byte>
    {
        public Segment(ReadOnlyMemory<byte> memory) => Memory = memory;

        public Segment Append(ReadOnlyMemory<byte> memory)
        {
            // RunningIndex has to be the total length of the segments before this one, because
            // ReadOnlySequence works out positions and lengths from it.
            var next = new Segment(memory) { RunningIndex = RunningIndex + Memory.Length };
            Next = next;
            return next;
        }
    }
}
