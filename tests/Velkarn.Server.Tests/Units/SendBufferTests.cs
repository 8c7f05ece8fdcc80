/*
 * Checks the buffer that collects outgoing frames while a single writer sends them. Append tells
 * its caller whether to start writing or that a writer is already at work; the writer then takes
 * all queued bytes with TryTake, hands the array back with Written and repeats until TryTake
 * returns false, which ends its turn. Bytes and frames count towards the caps until they are
 * written, not just until they are taken.
 */
using Velkarn.Server.Connections;

namespace Velkarn.Server.Tests.Units;

public sealed class SendBufferTests
{
    private static byte[] Frame(byte fill, int length) => Enumerable.Repeat(fill, length).ToArray();

    [Fact]
    public void Frames_queued_behind_a_write_go_out_together_in_order_in_one_array()
    {
        var buffer = new SendBuffer(maxBytes: 1 << 20, maxFrames: 1000);
        Assert.Equal(SendResult.StartWriting, buffer.Append(Frame(1, 10)));
        Assert.True(buffer.TryTake(out byte[] first, out int firstLength));
        Assert.Equal(Frame(1, 10), first[..firstLength]);

        // While that write is out, 300 frames of growing size arrive: more than the first array holds.
        var expected = new List<byte>();
        // Lengths run from 1 to 40 over and over, 5,950 bytes in all, well below both caps. The
        // changing fill byte makes a lost or swapped frame show up in the comparison.
        for (int i = 0; i < 300; i++)
        {
            byte[] frame = Frame((byte)(i % 251), 1 + i % 40);
            expected.AddRange(frame);
            Assert.Equal(SendResult.Queued, buffer.Append(frame));
        }

        buffer.Written(first);
        Assert.True(buffer.TryTake(out byte[] batch, out int length));
        // The array can be longer than its content, so only the first length bytes count.
        Assert.Equal(expected.ToArray(), batch[..length]);
        buffer.Written(batch);

        // Nothing left: the writer's turn ends and the next frame starts a new one.
        Assert.False(buffer.TryTake(out _, out _));
        Assert.Equal(SendResult.StartWriting, buffer.Append(Frame(9, 3)));
    }

    [Fact]
    public void A_frame_larger_than_what_is_queued_keeps_the_frames_before_it()
    {
        // The second frame forces the array to grow far beyond the 100 bytes already in it, which
        // have to be carried over.
        var buffer = new SendBuffer(maxBytes: 1 << 20, maxFrames: 1000);
        buffer.Append(Frame(1, 100));
        buffer.Append(Frame(2, 9000));

        Assert.True(buffer.TryTake(out byte[] array, out int length));
        Assert.Equal(Frame(1, 100).Concat(Frame(2, 9000)).ToArray(), array[..length]);
    }

    /// <summary>
    /// The caps are inclusive: 60 + 40 = 100 fits, 60 + 41 = 101 does not. With the first 60 bytes
    /// in flight, 50 more would make 110 and are refused, although nothing is queued at that
    /// moment.
    /// </summary>
    public static TheoryData<string, int, int, int[], bool, int> Caps => new()
    {
        // name, max bytes, max frames, frame sizes, take the first frame as in flight first, index of the first refused frame (-1: none)
        { "bytes exactly at the cap", 100, 10, [60, 40], false, -1 },
        { "one byte over the cap", 100, 10, [60, 41], false, 1 },
        { "frame count over the cap", 1000, 3, [1, 1, 1, 1], false, 3 },
        { "a write in flight still counts", 100, 10, [60, 50], true, 1 },
        { "frames in flight count too", 1000, 2, [1, 1, 1], true, 2 },
        { "a single frame over the cap", 100, 10, [101], false, 0 },
    };

    [Theory]
    [MemberData(nameof(Caps))]
    public void A_reader_that_falls_behind_hits_the_cap_on_what_is_not_yet_written(
        string name, int maxBytes, int maxFrames, int[] sizes, bool firstInFlight, int firstRefused)
    {
        var buffer = new SendBuffer(maxBytes, maxFrames);
        int refused = -1;
        for (int i = 0; i < sizes.Length && refused < 0; i++)
        {
            if (buffer.Append(Frame(1, sizes[i])) == SendResult.Full)
            {
                refused = i;
            }

            if (i == 0 && firstInFlight && refused < 0)
            {
                // Taken without calling Written, so the first frame stays in flight for the rest
                // of the loop.
                Assert.True(buffer.TryTake(out _, out _), name);
            }
        }

        Assert.True(firstRefused == refused, $"{name}: refused frame {refused}, expected {firstRefused}");
    }

    [Fact]
    public void A_finished_write_frees_its_share_of_the_cap()
    {
        var buffer = new SendBuffer(maxBytes: 100, maxFrames: 10);
        buffer.Append(Frame(1, 80));
        Assert.True(buffer.TryTake(out byte[] array, out _));
        // 80 bytes in flight and 30 new ones make 110, over the cap of 100.
        Assert.Equal(SendResult.Full, buffer.Append(Frame(2, 30)));

        buffer.Written(array);

        // Queued and not StartWriting: the writer has not yet been told by TryTake that nothing is
        // left, so its turn is still running and a second writer must not start.
        Assert.Equal(SendResult.Queued, buffer.Append(Frame(2, 30)));
        Assert.Equal(30, buffer.PendingBytes);
    }

    [Fact]
    public void A_closed_buffer_refuses_frames_and_hands_nothing_more_to_the_writer()
    {
        var buffer = new SendBuffer(maxBytes: 100, maxFrames: 10);
        buffer.Append(Frame(1, 10));
        buffer.Close();
        // Closing twice must be harmless.
        buffer.Close();

        Assert.Equal(SendResult.Closed, buffer.Append(Frame(1, 10)));
        // The frame accepted before closing is dropped, not handed out.
        Assert.False(buffer.TryTake(out _, out _));
    }
}
