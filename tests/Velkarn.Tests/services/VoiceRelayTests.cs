/*
 * Runs a real voice relay on the local machine and checks whom it lets in and what sound it
 * carries. The token tests speak the wire format over a bare TcpClient, so they can send any token
 * in any order and read the one-byte verdict. The sound tests use Member, a NetVoiceLayer with its
 * own sink, which logs in and joins before any tone is measured. These layers move only when
 * pumped, so the tests keep pumping the members while they wait.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using QuillonFamilyGames;
using Velkarn.Rules.Voice;
using Velkarn.Server.Hosting;
using Velkarn.Server.Voice;

namespace Velkarn.Tests.Services;

/// <summary>The voice relay over loopback: its token checks, and a tone carried from one member to another.</summary>
public sealed class VoiceRelayTests : IAsyncLifetime
{
    const string Key = "k3yForTestsOnlyAbcdefghij0123456";
    const string Issuer = "velkarn";
    VoiceRelayHost relay = null!;

    /// <summary>
    /// Port 0 lets the system choose a free port, which the tests read back from relay.Port. xUnit
    /// awaits this before each test, so the field is set by the time it is used.
    /// </summary>
    public async Task InitializeAsync() =>
        relay = await VoiceRelayHost.StartAsync(new VoiceRelayOptions { Port = 0, SigningKey = Key, Issuer = Issuer }, NullServerLog.Instance);

    public async Task DisposeAsync() => await relay.DisposeAsync();

    /// <summary>
    /// The defaults make a login token valid for 90 seconds, and a refusal case departs from them
    /// in one respect. Negative seconds give a token that has already expired.
    /// </summary>
    static string Token(string key, string action, string channel = "", double seconds = 90, string account = "acc-1", string issuer = Issuer) =>
        VoiceToken.Sign(key, issuer, account, action, channel, DateTimeOffset.UtcNow.AddSeconds(seconds));

    /// <summary>The same signature over a body that names another account.</summary>
    static string Tampered(string token)
    {
        string[] parts = token.Split('.');
        // Turns URL-style Base64 back into the standard form. A length of 22 gets (4 - 2) % 4 = 2
        // padding signs; the outer remainder keeps a multiple of four from getting four.
        string Pad(string t) => t.Replace('-', '+').Replace('_', '/').PadRight(t.Length + (4 - t.Length % 4) % 4, '=');
        string body = Encoding.UTF8.GetString(Convert.FromBase64String(Pad(parts[0]))).Replace("acc-1", "acc-2");
        // The changed body is encoded the same way again and joined to the old signature, which no
        // longer matches it.
        return Convert.ToBase64String(Encoding.UTF8.GetBytes(body)).TrimEnd('=').Replace('+', '-').Replace('/', '_') + "." + parts[1];
    }

    // Tokens are made when the case runs, not when the cases are listed: a long test run would let a
    // "live" token listed at discovery expire before its case is reached.
    static string LoginToken(string what) => what switch
    {
        "good" => Token(Key, "login"),
        "forged" => Token("someOtherKey000000000000000000000", "login"),
        "expired" => Token(Key, "login", seconds: -5),
        "join token used to log in" => Token(Key, "join", "V_1"),
        "other issuer" => Token(Key, "login", issuer: "stranger"),
        "tampered" => Tampered(Token(Key, "login")),
        _ => "not a token",
    };

    /// <summary>
    /// "garbage" matches no named arm of LoginToken and so sends text that is not a token at all.
    /// </summary>
    [Theory]
    [InlineData("good", true)]
    [InlineData("forged", false)]
    [InlineData("expired", false)]
    [InlineData("join token used to log in", false)]
    [InlineData("other issuer", false)]
    [InlineData("tampered", false)]
    [InlineData("garbage", false)]
    public async Task Login_needs_a_live_token_signed_with_the_key(string what, bool accepted)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", relay.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(VoiceWire.Frame(VoiceFrameKind.Login, Encoding.UTF8.GetBytes(LoginToken(what))));
        // A refused login is answered too, with a first payload byte other than 1. The five-second
        // limit keeps the test from hanging if no reply comes.
        var reply = await VoiceWire.ReadAsync(stream, new CancellationTokenSource(5000).Token);
        Assert.Equal((VoiceFrameKind.Login, accepted), (reply!.Value.kind, reply.Value.payload[0] == 1));
    }

    [Fact]
    public async Task Join_needs_a_login_and_a_join_token_of_the_same_account()
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", relay.Port);
        var stream = tcp.GetStream();
        var cancel = new CancellationTokenSource(5000).Token;
        // Sends one frame and reads one reply before returning, so each verdict belongs to the
        // question just asked.
        async Task<bool> Ask(VoiceFrameKind kind, string token)
        {
            await stream.WriteAsync(VoiceWire.Frame(kind, Encoding.UTF8.GetBytes(token)));
            return (await VoiceWire.ReadAsync(stream, cancel))!.Value.payload[0] == 1;
        }

        // The same kind of token is accepted in the last step, so this refusal is due to the
        // missing login alone. The order matters, and the connection has to survive each refusal
        // for the later questions to be answered.
        Assert.False(await Ask(VoiceFrameKind.Join, Token(Key, "join", "V_1")));
        Assert.True(await Ask(VoiceFrameKind.Login, Token(Key, "login")));
        // The connection is logged in as acc-1, so a correctly signed join token for acc-9 is
        // still refused.
        Assert.False(await Ask(VoiceFrameKind.Join, Token(Key, "join", "V_1", account: "acc-9")));
        Assert.False(await Ask(VoiceFrameKind.Join, Token(Key, "join", "V_1", seconds: -1)));
        Assert.True(await Ask(VoiceFrameKind.Join, Token(Key, "join", "V_1")));
    }

    sealed class Member : IDisposable
    {
        public readonly NetVoiceLayer Layer;
        public readonly MemorySink Heard = new();
        public VoiceLoginState State;
        public readonly List<string> Failures = new();

        /// <summary>
        /// The source may be null, for a member that only listens. Both source and sink are handed
        /// over as factories.
        /// </summary>
        public Member(int port, IVoiceSource? source)
        {
            Layer = new NetVoiceLayer("127.0.0.1", port, () => source, () => Heard);
        }

        public void Join(string account, string channel)
        {
            Layer.BeginLogin(account, account, Token(Key, "login", account: account), s => State = s, Failures.Add);
            // A failure ends the wait as well, so that Assert.Empty reports its reason instead of
            // a timeout hiding it.
            Pump([this], () => State == VoiceLoginState.LoggedIn || Failures.Count > 0, "login");
            Layer.BeginConnect(channel, Token(Key, "join", channel, account: account), Failures.Add);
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
        // The condition is tested before the first sleep, so nothing is pumped if it already
        // holds.
        while (!until())
        {
            if (clock.Elapsed.TotalSeconds > maxSeconds)
                throw new TimeoutException("Waited too long for " + what);
            Thread.Sleep(20);
            var now = clock.Elapsed;
            foreach (var m in members)
                m.Layer.Pump((now - last).TotalSeconds);
            last = now;
        }
    }

    static void PumpFor(Member[] members, double seconds)
    {
        var end = Stopwatch.StartNew();
        // The limit lies five seconds beyond the wanted duration, so the timeout does not cut a
        // normal run short.
        Pump(members, () => end.Elapsed.TotalSeconds >= seconds, "time", seconds + 5);
    }

    /// <summary>The dominant frequency by counting rising zero crossings.</summary>
    static double Frequency(IReadOnlyList<short> samples)
    {
        int crossings = 0;
        for (int i = 1; i < samples.Count; i++)
            if (samples[i - 1] < 0 && samples[i] >= 0)
                crossings++;
        // Samples divided by the rate are seconds: 440 crossings in one second give 440. An empty
        // list gives NaN, so callers check the count first.
        return crossings * (double)VoiceWire.SampleRate / samples.Count;
    }

    /// <summary>
    /// Average throws on an empty sequence, hence the separate answer of 0.
    /// </summary>
    static double Rms(IReadOnlyList<short> samples) =>
        samples.Count == 0 ? 0 : Math.Sqrt(samples.Average(s => (double)s * s));

    [Fact]
    public void A_tone_crosses_the_relay_and_muting_either_end_silences_it()
    {
        // Only this member has a source; the other two listen, one in the same channel and one in
        // another.
        using var a = new Member(relay.Port, new ToneSource(440));
        using var b = new Member(relay.Port, null);
        using var outsider = new Member(relay.Port, null);
        a.Join("alice", "V_ROOM1");
        b.Join("bob", "V_ROOM1");
        outsider.Join("eve", "V_OTHER");
        Member[] all = [a, b, outsider];

        PumpFor(all, 1.0);
        List<short> heard;
        // The samples are copied under the lock, so the measurements below work on a list that no
        // longer changes. The first five frames are skipped as the start of the stream.
        lock (b.Heard.Samples)
            heard = b.Heard.Samples.Skip(VoiceWire.FrameSamples * 5).ToList();
        Assert.True(heard.Count >= VoiceWire.FrameSamples * 20, "heard " + heard.Count + " samples");
        Assert.InRange(Frequency(heard), 420, 460);
        Assert.True(Rms(heard) > 2000, "rms " + Rms(heard));
        // Neither the member of the other channel nor the speaker itself may receive the tone.
        Assert.Empty(outsider.Heard.Samples);
        Assert.Empty(a.Heard.Samples);

        // A's microphone muted: after the jitter buffer and the concealment run out, B hears nothing more.
        a.Layer.InputMuted = true;
        PumpFor(all, 0.3);
        // Both counts are taken after 0.3 seconds of running out; half a second later they must be
        // unchanged.
        int sentWhileMuted = a.Layer.Pipeline.Sent;
        int playedBefore = b.Layer.Pipeline.Played;
        PumpFor(all, 0.5);
        Assert.Equal(sentWhileMuted, a.Layer.Pipeline.Sent);
        Assert.Equal(playedBefore, b.Layer.Pipeline.Played);

        // B's speaker muted: A sends again, B receives but plays nothing.
        a.Layer.InputMuted = false;
        b.Layer.OutputMuted = true;
        // Cleared after muting and before the next pump, so any sample found later was played
        // while muted.
        lock (b.Heard.Samples)
            b.Heard.Samples.Clear();
        PumpFor(all, 0.5);
        // A's growing count shows that the silence comes from B's mute and not from a sender that
        // stayed quiet.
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
        // Only B is pumped from here on, so it learns of the departure from the relay. Its played
        // count then has to stand still.
        Pump([b], () => b.Layer.Pipeline.Members == 0, "the departure");
        int played = b.Layer.Pipeline.Played;
        PumpFor([b], 0.3);
        Assert.Equal(played, b.Layer.Pipeline.Played);
    }
}
