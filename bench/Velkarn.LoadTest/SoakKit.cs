using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;

namespace Velkarn.LoadTest;

/// <summary>What the descriptor soaks share: their flags, their paced crowd of attempts and the sockets it holds.</summary>
public static class SoakKit
{
    public static int Flag(string[] args, string name, int fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
    }

    /// <summary>
    /// Runs attempt n no sooner than n / perSecond seconds after <paramref name="clock"/> started, at most
    /// <paramref name="inFlight"/> at once, until the attempts are spent or <paramref name="stopEarly"/> says so.
    /// </summary>
    public static async Task PacedAsync(Stopwatch clock, int attempts, int perSecond, int inFlight, Func<bool> stopEarly, Func<int, Task> attempt)
    {
        using var gate = new SemaphoreSlim(inFlight);
        var tasks = new List<Task>(attempts);
        for (int i = 0; i < attempts && !stopEarly(); i++)
        {
            while (i > clock.Elapsed.TotalSeconds * perSecond)
            {
                await Task.Delay(5);
            }

            await gate.WaitAsync();
            int n = i;
            tasks.Add(Task.Run(async () =>
            {
                try
                {
                    await attempt(n);
                }
                finally
                {
                    gate.Release();
                }
            }));
        }

        await Task.WhenAll(tasks);
    }

    /// <summary>Keeps the held crowd bounded: the oldest are let go.</summary>
    public static void LetGoOldest(ConcurrentQueue<Socket> held, int holdAtMost)
    {
        while (held.Count > holdAtMost && held.TryDequeue(out Socket? old))
        {
            old.Dispose();
        }
    }

    public static void LetGoAll(ConcurrentQueue<Socket> held)
    {
        while (held.TryDequeue(out Socket? socket))
        {
            socket.Dispose();
        }
    }
}

/// <summary>
/// Four real players at the two-seat table, so two matches run beside the abuse and start again when one ends.
/// </summary>
public sealed class SoakPlayers : IDisposable
{
    readonly CancellationTokenSource stop = new();
    readonly List<Task> playing = [];

    public LoadStats Stats { get; } = new();
    public CancellationToken Stopping => stop.Token;
    public IReadOnlyList<Task> Playing => playing;

    public long MatchesFinished => Interlocked.Read(ref Stats.MatchesFinished) / 2;
    public bool KeptTheirConnections => Interlocked.Read(ref Stats.Disconnects) == 0 && Interlocked.Read(ref Stats.Errors) == 0;

    public static async Task<SoakPlayers> StartAsync(int port, Velkarn.Rules.Identity.PlayerToken tokens, string tag)
    {
        var soak = new SoakPlayers();
        LoadOptions playerOptions = LoadOptions.Parse(["--turn", "3", "--think-min-ms", "20", "--think-max-ms", "80", "--turn-gap", "0.05"]);
        var think = new ThinkClock(soak.stop.Token);
        var players = Enumerable.Range(0, 4).Select(i => new SimulatedPlayer(i, playerOptions, soak.Stats, think, soak.stop.Token, tokens, tag)).ToArray();
        foreach (SimulatedPlayer player in players)
        {
            await player.ConnectAsync(port);
            soak.playing.Add(Task.Run(player.RunAsync));
        }

        return soak;
    }

    /// <summary>Waits up to five minutes for both tables to finish two matches each, or for the server to go.</summary>
    public async Task AwaitMatchesAsync(Func<bool> serverExited)
    {
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (Interlocked.Read(ref Stats.MatchesFinished) < 4 && wait.Elapsed < TimeSpan.FromMinutes(5) && !serverExited())
        {
            await Task.Delay(500);
        }
    }

    /// <summary>Stops the players and gives them (and any other soak tasks) five seconds to wind down.</summary>
    public async Task StopAsync(params Task[] alongside)
    {
        await stop.CancelAsync();
        await Task.WhenAny(Task.WhenAll(playing.Concat(alongside)), Task.Delay(5000));
    }

    public void Dispose() => stop.Dispose();
}

/// <summary>Samples a server's resident size four times a second until stopped, keeping the peak; an extra step can ride each tick.</summary>
public sealed class PeakSampler : IAsyncDisposable
{
    readonly CancellationTokenSource sampling = new();
    readonly Task loop;
    long peak;

    public PeakSampler(ServerProcess server, Func<Task>? alsoEachTick = null)
    {
        loop = Task.Run(async () =>
        {
            while (!sampling.IsCancellationRequested && !server.HasExited)
            {
                long rss = server.ResidentBytes();
                if (rss > Interlocked.Read(ref peak))
                {
                    Interlocked.Exchange(ref peak, rss);
                }

                if (alsoEachTick != null)
                {
                    await alsoEachTick();
                }

                await Task.Delay(250);
            }
        });
    }

    public long PeakBytes => Interlocked.Read(ref peak);

    public async Task StopAsync()
    {
        await sampling.CancelAsync();
        await loop;
    }

    public async ValueTask DisposeAsync()
    {
        if (!sampling.IsCancellationRequested)
        {
            await StopAsync();
        }

        sampling.Dispose();
    }
}
