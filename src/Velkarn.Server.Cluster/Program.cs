using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.Configuration;
using Orleans.Hosting;
using Velkarn.Server.Cluster;
using Velkarn.Server.Config;
using Velkarn.Server.Hosting;
using Velkarn.Server.Voice;

NodeOptions node;
GameServerOptions options;
DatabaseBudget budget;
bool inboxHere;
try
{
    node = NodeOptions.Parse(args);
    // Each user of the cluster database gets a pool of its own share: the node never holds more than its budget.
    budget = DatabaseBudget.Split(node.DatabaseConnections);
    options = ServerSettingsLoader.Load(node.ServerArgs, standalone: true);
    // Every node reads and writes one inbox: a player may come back through any of them.
    if (node.Database is { } shared && string.IsNullOrWhiteSpace(options.InboxDatabasePath))
    {
        options.InboxDatabasePath = shared;
    }

    inboxHere = node.Database is { } clusterDatabase && options.InboxDatabasePath == clusterDatabase;
    if (inboxHere)
    {
        options.InboxDatabasePath = DatabaseBudget.Capped(node.Database!, budget.Inbox);
    }
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

// A certificate that cannot be used stops the node before it joins the cluster, not after.
try
{
    Velkarn.Server.Connections.ServerTls.FromFiles(options.TlsCertificate, options.TlsKey, options.TlsPassword)?.Certificate.Dispose();
}
catch (Velkarn.Rules.Identity.CertificateSettingException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

PaidSeats? paidSeats = null;
var roomNumbers = new RoomNumbers(node.Database is { } numbersDb ? DatabaseBudget.Capped(numbersDb, budget.Membership) : null);
if (node.Database is { } database)
{
    if (await ClusterSchema.EnsureAsync(DatabaseBudget.Capped(database, budget.Membership)))
    {
        Console.WriteLine("cluster: created the membership tables");
    }

    // One statement claims a dead node's seats and writes their gifts when the inbox shares the database.
    paidSeats = new PaidSeats(DatabaseBudget.Capped(database, budget.PaidSeats), inboxHere);
    await paidSeats.EnsureTableAsync();
    await roomNumbers.EnsureTableAsync();
}

HostApplicationBuilder builder = Host.CreateApplicationBuilder();
builder.Logging.SetMinimumLevel(LogLevel.Warning);
builder.UseOrleans(silo =>
{
    if (node.Database is { } connection)
    {
        silo.UseAdoNetClustering(o =>
        {
            o.Invariant = "Npgsql";
            o.ConnectionString = DatabaseBudget.Capped(connection, budget.Membership);
        });
        silo.ConfigureEndpoints(node.Advertise, node.SiloPort, 0, listenOnAnyHostAddress: !IPAddress.IsLoopback(node.Advertise));
        silo.Configure<ClusterOptions>(o =>
        {
            o.ClusterId = node.ClusterId;
            o.ServiceId = "velkarn";
        });
    }
    else
    {
        IPEndPoint? primary = node.DevPrimaryPort is { } p ? new IPEndPoint(IPAddress.Loopback, p) : null;
        silo.UseLocalhostClustering(node.SiloPort, 0, primary, "velkarn", node.ClusterId);
    }

    // A silo that stops answering is declared dead in a few seconds: three missed one-second probes and a
    // single vote, instead of the defaults' half a minute or more. Two misses were too few: a node busy with
    // a burst of thousands of connecting players missed two probes in a row and was declared dead alive.
    silo.Configure<ClusterMembershipOptions>(o =>
    {
        o.ProbeTimeout = TimeSpan.FromSeconds(1);
        o.NumMissedProbesLimit = 3;
        o.NumProbedSilos = 2;
        o.NumVotesForDeathDeclaration = 1;
        o.TableRefreshTimeout = TimeSpan.FromSeconds(2);
        o.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(5);
        o.DeathVoteExpirationTimeout = TimeSpan.FromSeconds(4);
    });
    silo.Configure<SiloMessagingOptions>(o => o.ResponseTimeout = TimeSpan.FromSeconds(10));
    silo.Configure<GrainDirectoryOptions>(o => o.CacheSize = node.DirectoryCacheSize);
    if (paidSeats is not null)
    {
        silo.Services.AddSingleton(paidSeats);
    }

    silo.Services.AddSingleton(roomNumbers);
    silo.Services.AddSingleton<ClusterNode>();
});

using IHost orleans = builder.Build();
await orleans.StartAsync();
ClusterNode cluster = orleans.Services.GetRequiredService<ClusterNode>();
using var stopWatching = new CancellationTokenSource();
_ = cluster.WatchMembershipAsync(stopWatching.Token);
// Every node signs its rooms' voice tokens with the one key; a node given a voice port also runs the relay.
VoiceRelayOptions? voiceOptions = VoiceRelayOptions.FromEnvironment(options.VoiceSigningKey);
if (voiceOptions is not null && string.IsNullOrEmpty(options.VoiceSigningKey))
{
    options.VoiceSigningKey = voiceOptions.SigningKey;
    options.VoiceIssuer = voiceOptions.Issuer;
}

using ILoggerFactory logging = ServerLogging.Create(options.LogLevel);
var log = new LoggerServerLog(logging.CreateLogger("Velkarn.Server.Cluster"));
GameServerHost server = await GameServerHost.StartAsync(options, log, seams: cluster.Attach);
cluster.Serving();
await using Velkarn.Server.Metrics.MetricsEndpoint? metrics =
    await Velkarn.Server.Metrics.MetricsEndpoint.ForGameServerAsync(server, log, [ClusterMetrics.MeterName, "Microsoft.Orleans"]);
await using VoiceRelayHost? voice = voiceOptions is not null && Environment.GetEnvironmentVariable("VELKARN_VOICE_PORT") is { Length: > 0 }
    ? await VoiceRelayHost.StartAsync(voiceOptions, log)
    : null;
Console.WriteLine($"cluster node {cluster.NodeId} serving players on port {server.Port}");

// The host's console lifetime takes Ctrl-C and SIGTERM and reports them as the application stopping.
var stop = new TaskCompletionSource();
using CancellationTokenRegistration stopping = orleans.Services.GetRequiredService<IHostApplicationLifetime>()
    .ApplicationStopping.Register(() => stop.TrySetResult());
await stop.Task;
// Rooms close while the node is still in the cluster, so their members elsewhere hear of it.
// Matches cut short by the stop are paid back here, by this node: it may be the last one.
cluster.BeginStopping();
await server.StopAsync();
await cluster.FlushAsync(TimeSpan.FromSeconds(5));
await cluster.RefundOwnAsync();
await stopWatching.CancelAsync();
await orleans.StopAsync();
if (paidSeats is not null)
{
    await paidSeats.DisposeAsync();
}

return 0;
