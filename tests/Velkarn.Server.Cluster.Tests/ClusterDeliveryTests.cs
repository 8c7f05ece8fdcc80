using System.Threading.Channels;
using Orleans.Runtime;
using Velkarn.Server.Identity;
using Velkarn.Server.Tests.Support;

namespace Velkarn.Server.Cluster.Tests;

/// <summary>Frames for a player connected to another node go through the player's session, one call at a time.</summary>
public sealed class ClusterDeliveryTests
{
    /// <summary>
    /// The exception's type decides the report: an OrleansException is logged as INFO, the
    /// InvalidOperationException as WARN.
    /// </summary>
    public static TheoryData<Exception, string> Failures() => new()
    {
        { new InvalidOperationException("a fault of ours"), "WARN frames for p9 could not be forwarded" },
        { new OrleansException("no cluster here"), "INFO frames for p9 missed: the session is out of reach" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_forward_that_fails_is_logged_and_the_frames_behind_it_still_go(Exception failure, string logged)
    {
        var log = new TestLog();
        // Continuations run asynchronously, so SetResult does not run the waiting forwarder inside
        // the test's own call.
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Channel<byte> forwarded = Channel.CreateUnbounded<byte>();
        int calls = 0;
        var delivery = new ClusterDelivery(new SessionRegistry(), async (player, frames) =>
        {
            if (Interlocked.Increment(ref calls) == 1)
            {
                // Fails only once the next frame is queued behind it, so that frame waits on this pump.
                await release.Task;
                throw failure;
            }

            foreach (byte[] frame in frames)
            {
                forwarded.Writer.TryWrite(frame[0]);
            }
        }, log);

        delivery.Send("p9", [1]);
        delivery.Send("p9", [2]);
        release.SetResult();
        byte next = await forwarded.Reader.ReadAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(10));
        // Sent after frame 2 has come out, to show that delivery still works for later sends.
        delivery.Send("p9", [3]);
        byte last = await forwarded.Reader.ReadAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(10));

        // Frame 1 was in the failed call and is not tried again.
        Assert.Equal((2, 3), (next, last));
        Assert.Contains(log.Lines, line => line.StartsWith(logged, StringComparison.Ordinal));
    }
}
