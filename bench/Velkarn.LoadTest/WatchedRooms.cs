namespace Velkarn.LoadTest;

/// <summary>What the spectators of the watched mode received.</summary>
public sealed class WatchStats
{
    public long Messages;
    public long Plays;
    public long Deals;
    public long HandCards;
    public long Refused;

    public string Counters() =>
        $"spectator messages={Interlocked.Read(ref Messages)} plays={Interlocked.Read(ref Plays)} deals={Interlocked.Read(ref Deals)} " +
        $"hand-cards={Interlocked.Read(ref HandCards)} refused={Interlocked.Read(ref Refused)}";
}

/// <summary>
/// The watched mode: every tenth table is a private room, made and joined by code, with two spectators
/// watching it; the other tables are matchmade as usual.
/// </summary>
public sealed class WatchedRooms
{
    public const int SpectatorsPerRoom = 2;
    private const int EveryNthTable = 10;

    private readonly List<WatchingClient> spectators = new();
    private readonly LoadOptions options;
    private readonly LoadStats stats;
    private readonly ThinkClock clock;
    private readonly CancellationToken stop;
    private readonly Velkarn.Rules.Identity.PlayerToken tokens;
    private readonly Dictionary<int, WatchedTable> tables = new();

    public WatchedRooms(LoadOptions options, LoadStats stats, ThinkClock clock, CancellationToken stop, Velkarn.Rules.Identity.PlayerToken tokens)
    {
        this.options = options;
        this.stats = stats;
        this.clock = clock;
        this.stop = stop;
        this.tokens = tokens;
    }

    public WatchStats Watch { get; } = new();

    public int Spectators => spectators.Count;

    /// <summary>Spectators a run of this many players brings along.</summary>
    public static int SpectatorsFor(int clients) => (clients / 2 + EveryNthTable - 1) / EveryNthTable * SpectatorsPerRoom;

    /// <summary>The player at this index: of a private table (its admin at the even index), else matchmade.</summary>
    public SimulatedPlayer Player(int index)
    {
        int tableIndex = index / 2;
        if (tableIndex % EveryNthTable != 0)
        {
            return new SimulatedPlayer(index, options, stats, clock, stop, tokens);
        }

        if (!tables.TryGetValue(tableIndex, out WatchedTable? table))
        {
            table = new WatchedTable("load" + tableIndex * 2, "load" + (tableIndex * 2 + 1), SpectatorsPerRoom);
            tables[tableIndex] = table;
            for (int s = 0; s < SpectatorsPerRoom; s++)
            {
                spectators.Add(new WatchingClient($"watch{tableIndex * SpectatorsPerRoom + s}", table, stats, Watch, 2 + SpectatorsPerRoom, tokens, stop));
            }
        }

        return new PrivateRoomPlayer(index, options, stats, clock, stop, tokens, table, admin: index % 2 == 0, SpectatorsPerRoom);
    }

    /// <summary>Connects the spectators and starts their receive loops into <paramref name="running"/>.</summary>
    public Task ConnectAsync(int port, List<Task> running) =>
        Ramp.ConnectAllAsync(spectators, options.ConnectParallelism, s => s.ConnectAsync(port), s => s.RunAsync(), running);

    private long messagesAtWindow;

    public void OpenWindow() => messagesAtWindow = Interlocked.Read(ref Watch.Messages);

    /// <summary>The window's spectator deliveries, and the server's allocation over every message it delivered, players' and spectators'.</summary>
    public string WindowLine(double allocatedBytes, long playerMessages, double seconds)
    {
        long watched = Interlocked.Read(ref Watch.Messages) - messagesAtWindow;
        return $"spectators received {watched / seconds:0} messages/s; server allocated {allocatedBytes / (playerMessages + watched):0} bytes " +
               "per delivered message counting spectators' deliveries too";
    }

    public string Summary() => $"{tables.Count} private rooms with {SpectatorsPerRoom} spectators each ({Spectators} spectators): {Watch.Counters()}";

    public (string, bool) Check() =>
        ("spectators saw plays, no card of a hand, and were never refused",
            Interlocked.Read(ref Watch.Plays) > 0 && Interlocked.Read(ref Watch.HandCards) == 0 && Interlocked.Read(ref Watch.Refused) == 0);
}
