/*
 * Checks a timer that serves many owners, each with at most one deadline, on a fake clock moved by
 * hand. Fixture wires the timer to that clock and records each callback as "owner@clock" and each
 * failure as text. Tests set deadlines with Schedule, move the clock with AdvanceTo and compare
 * the records; a callback may itself schedule again or throw.
 */
using Microsoft.Extensions.Time.Testing;
using Velkarn.Server.Rooms;

namespace Velkarn.Server.Tests.Units;

public class SharedTimerTests
{
    private sealed class Owner(string name)
    {
        public override string ToString() => name;
    }

    private sealed class Fixture
    {
        public readonly FakeTimeProvider Time = new();
        public readonly List<string> Fired = new();
        public readonly List<string> Failed = new();
        public readonly SharedTimer<Owner> Timer;
        private readonly DateTimeOffset start;

        public Fixture(Action<Fixture, Owner>? onDue = null)
        {
            // Set before the timer is created, because the clock function handed to the timer
            // reads it.
            start = Time.GetUtcNow();
            // The clock starts at 1 and not 0, since Schedule takes a deadline of 0 as a
            // cancellation.
            Timer = new SharedTimer<Owner>(Time, () => (long)(Time.GetUtcNow() - start).TotalMilliseconds + 1, owner =>
            {
                // The list is not thread-safe, so the lock keeps entries intact should callbacks
                // overlap.
                lock (Fired)
                {
                    Fired.Add($"{owner}@{NowMs}");
                }

                // Runs after the entry is recorded, so an owner that throws still appears in
                // Fired.
                onDue?.Invoke(this, owner);
            }, (owner, e) => Failed.Add($"{owner}: {e.Message}"));
        }

        public long NowMs => (long)(Time.GetUtcNow() - start).TotalMilliseconds + 1;

        /// <summary>
        /// The target is a clock reading, not a distance: from the start, AdvanceTo(60) moves time
        /// by 59 ms. Callbacks see the clock at the target, which is why a deadline of 50 is
        /// recorded as "b@60".
        /// </summary>
        public void AdvanceTo(long ms) => Time.Advance(TimeSpan.FromMilliseconds(ms - NowMs));
    }

    public static TheoryData<string, string[], string> Schedules => new()
    {
        // Each step: "owner:at" sets the deadline, "owner:0" cancels it, "->ms" advances the clock there.
        // Expected: what fired, "owner@clock", by time (owners due together in any order).
        { "earliest first, each once", ["a:100", "b:50", "->60", "->200"], "b@60 a@200" },
        { "moved later: not at the old time", ["a:50", "a:200", "->100", "->300"], "a@300" },
        { "moved earlier: not again at the old time", ["a:200", "a:30", "->40", "->500"], "a@40" },
        { "cancelled: never", ["a:50", "b:60", "a:0", "->100"], "b@100" },
        { "same deadline for many", ["a:10", "b:10", "c:10", "->10"], "a@10 b@10 c@10" },
        { "set again to the same time: once", ["a:10", "a:10", "->20"], "a@20" },
        { "not before its time", ["a:100", "->99"], "" },
        { "a past deadline fires at once", ["->50", "a:20"], "a@50" },
    };

    [Theory]
    [MemberData(nameof(Schedules))]
    public void Fires_each_deadline_once_at_its_time(string _, string[] steps, string expected)
    {
        var fixture = new Fixture();
        var owners = new Dictionary<string, Owner>();
        foreach (string step in steps)
        {
            if (step.StartsWith("->", StringComparison.Ordinal))
            {
                fixture.AdvanceTo(long.Parse(step[2..]));
                continue;
            }

            string[] parts = step.Split(':');
            // An owner is created at its first mention and reused later, so "a:200" after "a:50"
            // moves one deadline instead of adding a second.
            Owner owner = owners.TryGetValue(parts[0], out Owner? known) ? known : owners[parts[0]] = new Owner(parts[0]);
            fixture.Timer.Schedule(owner, long.Parse(parts[1]));
        }

        // Sorted by the clock number after the "@" and then by name, because owners due together
        // may fire in any order.
        Assert.Equal(expected, string.Join(' ', fixture.Fired.OrderBy(f => long.Parse(f[(f.IndexOf('@') + 1)..])).ThenBy(f => f, StringComparer.Ordinal)));
    }

    [Fact]
    public void An_owner_that_schedules_itself_from_its_callback_keeps_ticking()
    {
        // A room's clock: each tick sets the next one a second on.
        var fixture = new Fixture((f, owner) => f.Timer.Schedule(owner, f.NowMs + 1000));
        var room = new Owner("room");
        fixture.Timer.Schedule(room, 1000);
        // Moves one second at a time; a single jump to 3000 would run the callback at 3000 and set
        // the next tick for 4000, skipping the ticks between.
        for (int second = 1; second <= 3; second++)
        {
            fixture.AdvanceTo(second * 1000);
        }

        Assert.Equal(["room@1000", "room@2000", "room@3000"], fixture.Fired);
        // The third tick has already set the one for 4000, so exactly one deadline is waiting.
        Assert.Equal(1, fixture.Timer.Count);
    }

    [Fact]
    public void Deadlines_set_from_many_threads_all_fire()
    {
        var fixture = new Fixture();
        Owner[] owners = Enumerable.Range(0, 2000).Select(i => new Owner("o" + i)).ToArray();
        // Deadlines spread over 10 to 59 ms, 40 owners on each. Parallel.For returns when all are
        // set, so the clock does not move during scheduling.
        Parallel.For(0, owners.Length, i => fixture.Timer.Schedule(owners[i], 10 + i % 50));
        fixture.AdvanceTo(100);
        Assert.Equal(owners.Length, fixture.Fired.Count);
        // Owners that have fired must not stay registered, or the timer would hold on to them.
        Assert.Equal(0, fixture.Timer.Count);
    }

    [Fact]
    public void An_owner_that_throws_does_not_stop_the_others_or_the_timer()
    {
        var fixture = new Fixture((_, owner) =>
        {
            if (owner.ToString() == "bad")
            {
                throw new InvalidOperationException("broken owner");
            }
        });
        Owner[] owners = [new("a"), new("bad"), new("c"), new("d")];
        foreach (Owner owner in owners)
        {
            fixture.Timer.Schedule(owner, 10);
        }

        // All four are due in the same advance, so the failure happens while others may still be
        // waiting for their callback.
        fixture.AdvanceTo(10);
        var later = new Owner("later");
        // A deadline set after the failure shows that the timer itself still works.
        fixture.Timer.Schedule(later, 50);
        fixture.AdvanceTo(60);

        Assert.Equal(["a", "bad", "c", "d", "later"], fixture.Fired.Select(f => f[..f.IndexOf('@')]).Order(StringComparer.Ordinal));
        Assert.Equal(["bad: broken owner"], fixture.Failed);
    }
}
