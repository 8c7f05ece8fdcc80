/*
 * Runs a real VoiceRelayHost on loopback for each test and connects NetVoiceLayer clients to it,
 * to check who hears whom. A Member logs in and joins a channel with tokens signed here with the
 * relay's own key and issuer. Pump then passes the elapsed wall-clock time to the layers until a
 * condition holds. Audio therefore moves in real time, and the checks compare the counters and the
 * heard samples before and after a stretch of pumping.
 */
using System.Diagnostics;
using QuillonFamilyGames;
using Velkarn.Rules.Voice;
using Velkarn.Server.Hosting;
using Velkarn.Server.Voice;

namespace Velkarn.Tests.Services;

/// <summary>The client's voice layer over the relay on loopback: a tone carried from one member to another.</summary>
[Collection(Serial.RealTime)]
public sealed class VoiceRelayTests : IAsyncLifetime
{
    /// <summary>
    /// Used both in the relay's options and in Token. The two have to agree, or the relay has no
    /// reason to accept the logins.
    /// </summary>
    const string Key = "k3yForTestsOnlyAbcdefghij0123456";
    const string Issuer = "velkarn";
    VoiceRelayHost relay = null!;

    /// <summary>
    /// Port 0 lets the system choose, so members have to read the number from relay.Port after the
    /// start.
    /// </summary>
    public async Task InitializeAsync() =>
        relay = await VoiceRelayHost.StartAsync(new VoiceRelayOptions { Port = 0, SigningKey = Key, Issuer = Issuer }, NullServerLog.Instance);

    public async Task DisposeAsync() => await relay.DisposeAsync();

    /// <summary>A token as the game server issues it to the member named after the account.</summary>
    static string Token(string action, string account, string channel) =>
        VoiceToken.Sign(Key, new VoiceClaims(Issuer, account, action, channel, "player-" + account, "room-1", VoiceToken.NewNonce(),
            DateTimeOffset.UtcNow.AddSeconds(90).ToUnixTimeSeconds()));

    sealed class Member : IDisposable
    {
        public readonly NetVoiceLayer Layer;
        public readonly MemorySink Heard = new();
        public VoiceLoginState State;
        public readonly List<string> Failures = new();

        /// <summary>
        /// A null source makes a member that only listens. Each member has its own sink, so what
        /// one hears is not mixed with what another hears.
        /// </summary>
        public Member(int port, IVoiceSource? source)
        {
            Layer = new NetVoiceLayer("127.0.0.1", port, () => source, () => Heard);
        }

        /// <summary>
        /// Connects only after the login is reported. Both waits also end on a failure, so a
        /// refusal shows up in the final check with its text and not as a timeout.
        /// </summary>
        public void Join(string account, string channel)
        {
            Layer.BeginLogin(account, account, Token(VoiceToken.Login, account, channel), s => State = s, Failures.Add);
            Pump([this], () => State == VoiceLoginState.LoggedIn || Failures.Count > 0, "login");
            Layer.BeginConnect(channel, Token(VoiceToken.Join, account, channel), Failures.Add);
            Pump([this], () => Layer.Channels.Count == 1 || Failures.Count > 0, "join");
            Assert.Empty(Failures);
        }

        public void Dispose() => Layer.Dispose();
    }

    /// <summary>20 ms steps on the wall clock, so the tone is produced as fast as it is played.</summary>
    static void Pump(Member[] members, Func<bool> until, string what, double maxSeconds = 5)
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        while (!until())
        {
            // Tested only after the condition has been found false, so a result that arrives in
            // the last step still counts.
            if (clock.Elapsed.TotalSeconds > maxSeconds)
                throw new TimeoutException("Waited too long for " + what);
            // The audio is pumped by the wall clock, from this synchronous test's thread.
#pragma warning disable RS0030
            Thread.Sleep(20);
#pragma warning restore RS0030
            var now = clock.Elapsed;
            // Passes the time really elapsed and not a fixed 20 ms, because a sleep can take
            // longer. After one of 31 ms the layers get 0.031 seconds and stay in step with the
            // clock.
            foreach (var m in members)
                m.Layer.Pump((now - last).TotalSeconds);
            last = now;
        }
    }

    static void PumpFor(Member[] members, double seconds)
    {
        var end = Stopwatch.StartNew();
        // Five seconds beyond the wanted time, so the timeout cannot cut short an ordinary run.
        Pump(members, () => end.Elapsed.TotalSeconds >= seconds, "time", seconds + 5);
    }

    /// <summary>The dominant frequency by counting rising zero crossings.</summary>
    static double Frequency(IReadOnlyList<short> samples)
    {
        // Needs at least one sample, which the test ensures by checking the count first.
        int crossings = 0;
        for (int i = 1; i < samples.Count; i++)
            if (samples[i - 1] < 0 && samples[i] >= 0)
                crossings++;
        return crossings * (double)VoiceWire.SampleRate / samples.Count;
    }

    /// <summary>
    /// For a sine this is the amplitude divided by the square root of two, so a tone of 8000 gives
    /// about 5657. An empty list counts as silence, because Average would throw on it.
    /// </summary>
    static double Rms(IReadOnlyList<short> samples) =>
        samples.Count == 0 ? 0 : Math.Sqrt(samples.Average(s => (double)s * s));

    [Fact]
    public void A_tone_crosses_the_relay_and_muting_either_end_silences_it()
    {
        using var a = new Member(relay.Port, new ToneSource(440));
        using var b = new Member(relay.Port, null);
        using var outsider = new Member(relay.Port, null);
        a.Join("alice", "V_ROOM1");
        b.Join("bob", "V_ROOM1");
        // Sits in another channel of the same relay, to show that sound stays within its channel.
        outsider.Join("eve", "V_OTHER");
        Member[] all = [a, b, outsider];

        PumpFor(all, 1.0);
        List<short> heard;
        // The list is copied under its lock, so the measuring below works on samples that no
        // longer change.
        lock (b.Heard.Samples)
            heard = b.Heard.Samples.Skip(VoiceWire.FrameSamples * 5).ToList();
        Assert.True(heard.Count >= VoiceWire.FrameSamples * 20, "heard " + heard.Count + " samples");
        Assert.InRange(Frequency(heard), 420, 460);
        Assert.True(Rms(heard) > 2000, "rms " + Rms(heard));
        Assert.Empty(outsider.Heard.Samples);
        // The only source is A's own, so a single sample here would be A's voice coming back.
        Assert.Empty(a.Heard.Samples);

        // A's microphone muted: after the jitter buffer and the concealment run out, B hears nothing more.
        a.Layer.InputMuted = true;
        // Lets packets already on their way be played before the baseline counters are taken.
        PumpFor(all, 0.3);
        int sentWhileMuted = a.Layer.Pipeline.Sent;
        int playedBefore = b.Layer.Pipeline.Played;
        PumpFor(all, 0.5);
        Assert.Equal(sentWhileMuted, a.Layer.Pipeline.Sent);
        Assert.Equal(playedBefore, b.Layer.Pipeline.Played);

        // B's speaker muted: A sends again, B receives but plays nothing.
        a.Layer.InputMuted = false;
        b.Layer.OutputMuted = true;
        // Removes the tone heard earlier, so the sink shows only what is played while the speaker
        // is muted.
        lock (b.Heard.Samples)
            b.Heard.Samples.Clear();
        PumpFor(all, 0.5);
        // A really is sending again, so B's silence comes from its muted speaker and not from a
        // missing stream.
        Assert.True(a.Layer.Pipeline.Sent > sentWhileMuted);
        Assert.Empty(b.Heard.Samples);
    }

    [Fact]
    public void A_member_that_vanishes_is_dropped_from_the_mix()
    {
        using var a = new Member(relay.Port, new ToneSource(300));
        using var b = new Member(relay.Port, null);
        a.Join("alice", "V_ROOM2");
        b.Join("bob", "V_ROOM2");
        PumpFor([a, b], 0.4);
        Assert.Equal(1, b.Layer.Pipeline.Members);
        a.Layer.Logout();
        // Only B is pumped, so the departure has to reach it through the relay.
        Pump([b], () => b.Layer.Pipeline.Members == 0, "the departure");
        int played = b.Layer.Pipeline.Played;
        PumpFor([b], 0.3);
        Assert.Equal(played, b.Layer.Pipeline.Played);
    }
}
