using System.Diagnostics;
using System.Globalization;
using QuillonFamilyGames;
using Velkarn.Rules.Voice;
using Velkarn.Server.Hosting;
using Velkarn.Server.Voice;

// Mouth-to-ear latency of voice chat on loopback: client A starts a tone at a known moment, client B notes
// when the first loud sample reaches its speaker. The clients step every 5 ms, as a 200 fps frame loop would.
// Usage: dotnet run -c Release --project bench/Velkarn.VoiceLatency [TRIALS] [PACKET_MS: 10 or 20]
int trials = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 30;
int frameMs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : VoicePipeline.DefaultFrameMs;
const string key = "BenchKeyBenchKeyBenchKeyBenchKey";
await using var relay = await VoiceRelayHost.StartAsync(new VoiceRelayOptions { Port = 0, SigningKey = key }, NullServerLog.Instance);
var clock = Stopwatch.StartNew();
var burst = new Burst();
var ear = new Ear(clock);
using var a = new NetVoiceLayer("127.0.0.1", relay.Port, () => burst, () => null, frameMs);
using var b = new NetVoiceLayer("127.0.0.1", relay.Port, () => null, () => ear, frameMs);
NetVoiceLayer[] both = [a, b];
var last = clock.Elapsed;

async Task Step()
{
    await Task.Delay(5);
    var now = clock.Elapsed;
    // Passes the measured time, since a 5 ms delay can last longer.
    foreach (var layer in both)
        layer.Pump((now - last).TotalSeconds);
    last = now;
}

async Task Until(Func<bool> done)
{
    var limit = clock.Elapsed + TimeSpan.FromSeconds(5);
    while (!done())
    {
        if (clock.Elapsed > limit)
            throw new TimeoutException();
        await Step();
    }
}

foreach (var (layer, name) in new[] { (a, "a"), (b, "b") })
{
    bool inside = false;
    // Tokens as the game server issues them to the room's members.
    var issuer = new VoiceTokenIssuer(key, "velkarn", TimeProvider.System);
    string account = Guid.NewGuid().ToString();
    layer.BeginLogin(account, name, issuer.Issue(name, account, VoiceToken.Login, "BENCH", "bench-room")!,
        s => inside = s == VoiceLoginState.LoggedIn, e => throw new InvalidOperationException(e));
    await Until(() => inside);
    layer.BeginConnect("V_BENCH", issuer.Issue(name, account, VoiceToken.Join, "BENCH", "bench-room")!,
        e => throw new InvalidOperationException(e));
    await Until(() => layer.Channels.Count == 1);
}

var results = new List<double>();
for (int i = 0; i < trials; i++)
{
    burst.On = false;
    a.InputMuted = true;
    // Lets 300 ms pass so the previous trial's tone drains before Heard is cleared; a late remnant
    // would otherwise count as this trial's arrival.
    var quiet = clock.Elapsed + TimeSpan.FromMilliseconds(300);
    await Until(() => clock.Elapsed > quiet);
    ear.Heard = null;
    a.InputMuted = false;
    burst.On = true;
    var spoken = clock.Elapsed;
    await Until(() => ear.Heard != null);
    results.Add((ear.Heard!.Value - spoken).TotalMilliseconds);
}

results.Sort();
string F(double v) => v.ToString("F1", CultureInfo.InvariantCulture);
Console.WriteLine($"{frameMs} ms packets: mouth-to-ear on loopback over {trials} trials: median {F(results[trials / 2])} ms, min {F(results[0])}, max {F(results[^1])} " +
    "(capture framing, relay and jitter buffer; a sound card adds its own buffers)");
Lossy.Report(frameMs);

sealed class Burst : IPacedVoiceSource
{
    public volatile bool On;
    long position;

    public int Read(Span<short> into)
    {
        // The position advances through silence too, so the tone starts at whatever phase it has
        // reached; its 9000 peak clears Ear's threshold of 2000.
        for (int i = 0; i < into.Length; i++, position++)
            into[i] = On ? (short)(9000 * Math.Sin(2 * Math.PI * 440 * position / VoiceWire.SampleRate)) : (short)0;
        return into.Length;
    }

    public void Dispose() { }
}

sealed class Ear(Stopwatch clock) : IVoiceSink
{
    public TimeSpan? Heard;

    public void Write(ReadOnlySpan<short> samples)
    {
        if (Heard != null)
            return;
        // Widening to int matters because Math.Abs throws on a short of -32768.
        foreach (var s in samples)
            if (Math.Abs((int)s) > 2000)
            {
                Heard = clock.Elapsed;
                return;
            }
    }

    public void Dispose() { }
}

/// <summary>
/// Concealment under loss: one minute of tone through a simulated path that loses 5% of the packets (a fixed
/// seed) and delays each by 0-6 ms, both ends stepped every 5 ms like the frame loop.
/// </summary>
static class Lossy
{
    public static void Report(int frameMs)
    {
        var rng = new Random(7);
        var sender = new VoicePipeline(frameMs) { Source = new ToneSource(440) };
        var receiver = new VoicePipeline(frameMs) { Sink = new MemorySink() };
        var inFlight = new List<(double due, byte[] packet)>();
        const double step = 0.005;
        int lost = 0, sent = 0;
        for (double now = 0; now < 60; now += step)
        {
            foreach (var packet in sender.CaptureFor(step))
            {
                sent++;
                if (rng.NextDouble() < 0.05)
                    lost++;
                else
                    inFlight.Add((now + rng.NextDouble() * 0.006, packet));
            }
            foreach (var arrived in inFlight.Where(p => p.due <= now).OrderBy(p => p.due).ToList())
            {
                receiver.Receive(1, arrived.packet);
                inFlight.Remove(arrived);
            }
            receiver.Play(step);
        }
        Console.WriteLine($"5% loss over 60 s: {sent} packets sent, {lost} lost, {receiver.Concealed} frames concealed " +
            $"({receiver.ConcealedSamples / 48.0:F0} ms of sound made up), {receiver.Played} steps of 10 ms played");
    }
}
