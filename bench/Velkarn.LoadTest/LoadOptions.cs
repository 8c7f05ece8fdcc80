using System.Globalization;

namespace Velkarn.LoadTest;

/// <summary>Flags of one load run.</summary>
public sealed class LoadOptions
{
    public int Clients { get; private set; } = 10_000;

    /// <summary>Seconds of measurement after every client is connected and seated.</summary>
    public int DurationSeconds { get; private set; } = 60;

    /// <summary>Turn length the simulated players ask for.</summary>
    public int TurnSeconds { get; private set; } = 2;

    /// <summary>A simulated player thinks this long (uniformly between the two) before it plays.</summary>
    public int ThinkMinMs { get; private set; } = 200;

    public int ThinkMaxMs { get; private set; } = 1000;

    public double TurnGapSeconds { get; private set; } = 0.3;

    public int WarmupSeconds { get; private set; } = 5;

    public int ConnectParallelism { get; private set; } = 200;

    /// <summary>Every tenth table a private room made and joined by code, with two spectators watching it.</summary>
    public bool WatchedRooms { get; private set; }

    /// <summary>Skip the echo baseline (for quick runs).</summary>
    public bool SkipEcho { get; private set; }

    /// <summary>Game servers already running (host:port); players are spread over them in turn and no
    /// server process is started. Used for a cluster's nodes.</summary>
    public List<System.Net.IPEndPoint> Servers { get; } = new();

    /// <summary>With <see cref="Servers"/>: the token key those servers check players with.</summary>
    public string TokenKey { get; private set; } = string.Empty;

    /// <summary>With <see cref="Servers"/>: process ids whose CPU and memory are reported.</summary>
    public List<int> ServerPids { get; } = new();

    /// <summary>Run the same load against the reference relay first and print the game server's figures as multiples of its.</summary>
    public bool Reference { get; private set; }

    /// <summary>With <see cref="Reference"/>: further game-server runs, each a name, its extra environment and,
    /// when given, another build of the server to run (so two builds compare in one run).</summary>
    public List<(string Name, List<string> Environment, string? Dll)> Variants { get; } = new();

    /// <summary>Environment variables for the server process (e.g. DOTNET_gcServer=1).</summary>
    public List<string> ServerEnvironment { get; } = new();

    public static LoadOptions Parse(string[] args)
    {
        var options = new LoadOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string flag = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{flag} needs a value");
            int Int() => int.Parse(Next(), CultureInfo.InvariantCulture);
            switch (flag)
            {
                case "--clients": options.Clients = Int(); break;
                case "--duration": options.DurationSeconds = Int(); break;
                case "--turn": options.TurnSeconds = Int(); break;
                case "--think-min-ms": options.ThinkMinMs = Int(); break;
                case "--think-max-ms": options.ThinkMaxMs = Int(); break;
                case "--turn-gap": options.TurnGapSeconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--warmup": options.WarmupSeconds = Int(); break;
                case "--connect-parallelism": options.ConnectParallelism = Int(); break;
                case "--no-echo": options.SkipEcho = true; break;
                case "--watched-rooms": options.WatchedRooms = true; break;
                case "--server-env": options.ServerEnvironment.Add(Next()); break;
                case "--reference": options.Reference = true; break;
                case "--variant":
                    // NAME:K=V;K=V, e.g. spinning:DOTNET_ThreadPool_UnfairSemaphoreSpinLimit=70
                    string[] parts = Next().Split(':', 2);
                    options.Variants.Add(("velkarn " + parts[0], parts.Length > 1 ? parts[1].Split(';', StringSplitOptions.RemoveEmptyEntries).ToList() : [], null));
                    break;
                case "--variant-dll":
                    // NAME=PATH of a Velkarn.Server.dll, e.g. before=/tmp/before/Velkarn.Server.dll
                    string[] named = Next().Split('=', 2);
                    options.Variants.Add(("velkarn " + named[0], [], Path.GetFullPath(named[^1])));
                    break;
                case "--servers":
                    options.Servers.AddRange(Next().Split(',', StringSplitOptions.RemoveEmptyEntries).Select(System.Net.IPEndPoint.Parse));
                    break;
                case "--token-key": options.TokenKey = Next(); break;
                case "--server-pid": options.ServerPids.Add(Int()); break;
                default: throw new ArgumentException($"unknown flag {flag}");
            }
        }

        if (options.Clients < 2 || options.Clients % 2 != 0)
        {
            throw new ArgumentException("--clients must be an even number of at least 2");
        }

        if (options.Servers.Count > 0 && options.TokenKey.Length == 0)
        {
            throw new ArgumentException("--servers needs the --token-key the servers were started with");
        }

        if (options.ThinkMaxMs >= options.TurnSeconds * 1000 || options.ThinkMinMs > options.ThinkMaxMs)
        {
            throw new ArgumentException("think times must fit inside the turn");
        }

        return options;
    }
}
