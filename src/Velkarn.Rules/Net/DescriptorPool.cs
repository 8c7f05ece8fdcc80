namespace Velkarn.Rules.Net;

/// <summary>
/// The sockets one process may hold: its open-file limit less a reserve the runtime needs for itself (a new
/// thread-pool thread takes a pipe, loading an assembly takes a file; without them the process aborts with
/// "Out of memory."). Every listener of the process (game server, voice relay, web API) draws from the one
/// pool through its own <see cref="DescriptorShare"/>, and each share keeps a floor the others cannot take,
/// so a flood on one listener never starves another.
/// </summary>
public sealed class DescriptorPool
{
    public const int RuntimeReserve = 256;

    /// <summary>The floors of the process's listeners: what each keeps however the others are flooded.</summary>
    public const double GameServerFloor = 0.5, VoiceRelayFloor = 0.15, WebApiFloor = 0.15;

    readonly object gate = new();
    readonly List<DescriptorShare> shares = new();

    public DescriptorPool(int capacity) => Capacity = Math.Max(1, capacity);

    /// <summary>The pool of this process, sized from its soft open-file limit.</summary>
    public static DescriptorPool Process { get; } = new(ForThisProcess());

    public int Capacity { get; }

    /// <summary>Descriptors held through every share.</summary>
    public int Held
    {
        get
        {
            lock (gate)
                return shares.Sum(s => s.held);
        }
    }

    /// <summary>
    /// A listener's share. <paramref name="floorFraction"/> of the pool is kept for it alone; when the floors
    /// of all shares add up to more than the pool they shrink in proportion.
    /// </summary>
    public DescriptorShare Join(string name, double floorFraction)
    {
        var share = new DescriptorShare(this, name, Math.Clamp(floorFraction, 0, 1) * Capacity);
        lock (gate)
            shares.Add(share);
        return share;
    }

    internal bool TryTake(DescriptorShare share)
    {
        lock (gate)
        {
            if (!shares.Contains(share))
                return false;
            double floors = shares.Sum(s => s.floor);
            double scale = floors > Capacity ? Capacity / floors : 1;
            if (share.held < (int)(share.floor * scale))
            {
                share.held++;
                return true;
            }
            long committed = shares.Sum(s => (long)Math.Max(s.held, (int)(s.floor * scale)));
            if (committed >= Capacity)
                return false;
            share.held++;
            return true;
        }
    }

    internal void Give(DescriptorShare share)
    {
        lock (gate)
            share.held = Math.Max(0, share.held - 1);
    }

    internal int FloorOf(DescriptorShare share)
    {
        lock (gate)
        {
            double floors = shares.Sum(s => s.floor);
            return (int)(share.floor * (floors > Capacity ? Capacity / floors : 1));
        }
    }

    internal void Leave(DescriptorShare share)
    {
        lock (gate)
            shares.Remove(share);
    }

    static int ForThisProcess() => SoftOpenFileLimit("/proc/self/limits") is { } limit
        ? Math.Max(1, limit - RuntimeReserve)
        : int.MaxValue / 2;

    /// <summary>The soft "Max open files" value, or null where the system does not say.</summary>
    public static int? SoftOpenFileLimit(string limitsFile)
    {
        try
        {
            foreach (string line in File.ReadLines(limitsFile))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal))
                    continue;
                string[] parts = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return parts.Length > 0 && int.TryParse(parts[0], out int soft) ? soft : null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return null;
    }
}

/// <summary>One listener's draw on the <see cref="DescriptorPool"/>: take one per accepted socket, give it back when the socket closes.</summary>
public sealed class DescriptorShare : IDisposable
{
    readonly DescriptorPool pool;
    internal readonly double floor;
    internal int held;

    internal DescriptorShare(DescriptorPool pool, string name, double floor)
    {
        this.pool = pool;
        Name = name;
        this.floor = floor;
    }

    public string Name { get; }

    /// <summary>What is kept for this listener alone (after the floors of all shares are fitted into the pool).</summary>
    public int Floor => pool.FloorOf(this);

    public bool TryTake() => pool.TryTake(this);

    public void Release() => pool.Give(this);

    /// <summary>The listener has stopped: its floor goes back to the others.</summary>
    public void Dispose() => pool.Leave(this);
}
