/*
 * Checks how a byte stream is cut into frames at two levels: TryCut looks only at the four-byte
 * little-endian length, and TryRead also decodes packet id, client id and counted text into a
 * ClientFrame. The overloads over a sequence take the buffer by ref and move it past a complete
 * frame, so a caller loops while frames come out and keeps the rest for the next bytes.
 * Well-formed input comes from Packet, malformed input from Frame and Body. Segment chains memory
 * blocks so that the same bytes can also be read across boundaries.
 */
using System.Buffers;
using System.Buffers.Binary;
using QuillonFamilyGames;
using Velkarn.Rules.Net;

namespace Velkarn.Rules.Tests.Net;

public sealed class FrameReaderTests
{
    private const int Max = 64 * 1024;

    /// <summary>
    /// WriteLength comes last because it puts the byte count of everything written so far in front.
    /// With the text "12345" the body is 4 + 4 + 4 + 5 = 17 bytes and the whole array 21.
    /// </summary>
    private static byte[] ClientPacket(int id, int clientId, string text)
    {
        using var packet = new Packet(id);
        packet.Write(clientId);
        packet.Write(text);
        packet.WriteLength();
        return packet.ToArray();
    }

    [Fact]
    public void Two_packets_arriving_in_any_split_come_out_whole_and_in_order()
    {
        byte[] stream = [.. ClientPacket(1, 7, "12345"), .. ClientPacket(2, 7, "{\"type\":\"server_check\"}")];
        // Both ends are included: split 0 makes the first part empty and split stream.Length the
        // second, so the reader also meets an empty buffer and both frames at once.
        for (int split = 0; split <= stream.Length; split++)
        {
            var frames = new List<ClientFrame>();
            var pending = new List<byte>();
            foreach (byte[] part in new[] { stream[..split], stream[split..] })
            {
                pending.AddRange(part);
                var buffer = new ReadOnlySequence<byte>(pending.ToArray());
                while (FrameReader.TryRead(ref buffer, Max, out ClientFrame frame, out _) == FrameStatus.Complete)
                {
                    frames.Add(frame);
                }

                // TryRead has moved buffer past the frames it returned, so what remains is the
                // unfinished start of the next one and must precede the following part.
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
        // This is the 'e' of the text. 0xE9 lies above 0x7F, so it has to come out as '?'.
        bytes[^2] = 0xE9;
        // The 22 bytes are cut at 7 and 16: the first cut falls inside the packet id (bytes 4 to
        // 7), the second between the text count and the text.
        var first = new Segment(bytes.AsMemory(0, 7));
        Segment last = first.Append(bytes.AsMemory(7, 9)).Append(bytes.AsMemory(16));
        var buffer = new ReadOnlySequence<byte>(first, 0, last, last.Memory.Length);

        Assert.Equal(FrameStatus.Complete, FrameReader.TryRead(ref buffer, Max, out ClientFrame frame, out _));
        Assert.Equal("abcd?f", frame.Text);
        Assert.True(buffer.IsEmpty);
    }

    /// <summary>
    /// The three integers of a header take 12 bytes, so a length of 8 cannot hold them, and the
    /// text count must equal the body length minus 12. The row with Max + 1 carries no body at all,
    /// so it must be refused on the length alone.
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
        // The packet has 16 + 1000 = 1016 bytes and its length field says 1012, which is under
        // Max, so the first 500 bytes are a valid beginning and must all stay in the buffer.
        var buffer = new ReadOnlySequence<byte>(bytes[..500]);
        Assert.Equal(FrameStatus.Incomplete, FrameReader.TryRead(ref buffer, Max, out _, out _));
        Assert.Equal(500, buffer.Length);
    }

    /// <summary>
    /// The length is written as given and is not checked against rest, which lets a row declare a
    /// wrong length or a body that has not arrived.
    /// </summary>
    private static byte[] Frame(int length, byte[] rest)
    {
        var bytes = new byte[4 + rest.Length];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, length);
        rest.CopyTo(bytes, 4);
        return bytes;
    }

    /// <summary>
    /// The length field is right by construction, 12 + extra, so a row built here tests the id or
    /// the text count. The extra bytes stay zero and take the place of the text.
    /// </summary>
    private static byte[] Body(int id, int clientId, int count, int extra = 0)
    {
        var body = new byte[12 + extra];
        BinaryPrimitives.WriteInt32LittleEndian(body, id);
        BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(4), clientId);
        BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(8), count);
        return Frame(body.Length, body);
    }

    // (bytes on hand, min, max) -> what the length layer makes of them.
    public static TheoryData<string, byte[], int, int, FrameStatus, int> Cuts => new()
    {
        { "nothing yet", [], 1, 100, FrameStatus.Incomplete, 0 },
        { "three bytes of a length", [5, 0, 0], 1, 100, FrameStatus.Incomplete, 0 },
        { "length without its body", Frame(5, [1, 2]), 1, 100, FrameStatus.Incomplete, 5 },
        { "whole frame", Frame(5, [1, 2, 3, 4, 5]), 1, 100, FrameStatus.Complete, 5 },
        { "whole frame and the start of the next", [.. Frame(2, [1, 2]), 9, 0], 1, 100, FrameStatus.Complete, 2 },
        { "length at the maximum", Frame(100, new byte[100]), 1, 100, FrameStatus.Complete, 100 },
        { "zero length", Frame(0, []), 1, 100, FrameStatus.Invalid, 0 },
        { "negative length", Frame(-7, [1, 2, 3]), 1, 100, FrameStatus.Invalid, -7 },
        { "huge length shows before its body", Frame(int.MaxValue, [1]), 1, 100, FrameStatus.Invalid, int.MaxValue },
        { "below the reader's own minimum", Frame(3, [1, 2, 3]), 4, 100, FrameStatus.Invalid, 3 },
        { "empty body allowed when the minimum is 0", Frame(0, []), 0, 100, FrameStatus.Complete, 0 },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void The_length_layer_reports_the_same_over_one_array_and_over_single_byte_segments(
        string name, byte[] bytes, int min, int max, FrameStatus expected, int expectedLength)
    {
        // The expected length is what the length field says even when the status is Incomplete or
        // Invalid, and 0 while fewer than four bytes are there.
        Assert.Equal((expected, expectedLength), (FrameReader.TryCut(bytes, min, max, out int length), length));

        ReadOnlySequence<byte> buffer = OneBytePerSegment(bytes);
        FrameStatus status = FrameReader.TryCut(ref buffer, min, max, out ReadOnlySequence<byte> body, out int cutLength);
        Assert.Equal((expected, expectedLength), (status, cutLength));
        if (status == FrameStatus.Complete)
        {
            // The body excludes the four length bytes and the buffer resumes right after it: for
            // length 2, bytes 1, 2, then 9, 0, the body is 1, 2 and 9, 0 stays.
            Assert.Equal(bytes.AsSpan(4, length).ToArray(), body.ToArray());
            Assert.Equal(bytes[(4 + length)..], buffer.ToArray());
        }
        else
        {
            Assert.True(body.IsEmpty, name);
            Assert.Equal(bytes, buffer.ToArray());
        }
    }

    private static ReadOnlySequence<byte> OneBytePerSegment(byte[] bytes)
    {
        // Slicing one byte from an empty array would throw, so this case is answered first.
        if (bytes.Length == 0)
        {
            return ReadOnlySequence<byte>.Empty;
        }

        var first = new Segment(bytes.AsMemory(0, 1));
        Segment last = first;
        for (int i = 1; i < bytes.Length; i++)
        {
            last = last.Append(bytes.AsMemory(i, 1));
        }

        return new ReadOnlySequence<byte>(first, 0, last, 1);
    }

    private sealed class Segment : ReadOnlySequenceSegment<byte>
    {
        public Segment(ReadOnlyMemory<byte> memory) => Memory = memory;

        public Segment Append(ReadOnlyMemory<byte> memory)
        {
            // RunningIndex counts the bytes before a segment, and the sequence derives its length
            // and positions from it. After segments of 7 and 9 bytes the third one starts at 16.
            var next = new Segment(memory) { RunningIndex = RunningIndex + Memory.Length };
            Next = next;
            return next;
        }
    }
}
