using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.Configuration;
using Orleans.Hosting;
using Velkarn.Server.Cluster;
using Velkarn.Server.Config;
using Velkarn.Server.Hosting;

NodeOptions node;
GameServerOptions options;
try
{
    node = NodeOptions.Parse(args);
    options = ServerSettingsLoader.Load(node.ServerArgs);
    // Every node reads and writes one inbox: a player may come back through any of them.
    if (node.Database is { } shared && string.IsNullOrWhiteSpace(options.InboxDatabasePath))
    {
        options.InboxDatabasePath = shared;
    }
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

if (node.Database is { } database && await ClusterSchema.EnsureAsync(database))
{
    Console.WriteLine("cluster: created the membership tables");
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
            o.ConnectionString = connection;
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

    // A silo that stops answering is declared dead in a few seconds: two missed one-second probes and a
    // single vote, instead of the defaults' half a minute or more.
    silo.Configure<ClusterMembershipOptions>(o =>
    {
        o.ProbeTimeout = TimeSpan.FromSeconds(1);
        o.NumMissedProbesLimit = 2;
        o.NumProbedSilos = 2;
        o.NumVotesForDeathDeclaration = 1;
        o.TableRefreshTimeout = TimeSpan.FromSeconds(2);
        o.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(5);
        o.DeathVoteExpirationTimeout = TimeSpan.FromSeconds(4);
    });
    silo.Configure<SiloMessagingOptions>(o => o.ResponseTimeout = TimeSpan.FromSeconds(10));
    silo.Services.AddSingleton<ClusterNode>();
});

using IHost orleans = builder.Build();
await orleans.StartAsync();
ClusterNode cluster = orleans.Services.GetRequiredService<ClusterNode>();
using var stopWatching = new CancellationTokenSource();
_ = cluster.WatchMembershipAsync(stopWatching.Token);
GameServerHost server = await GameServerHost.StartAsync(options, seams: cluster.Attach);
Console.WriteLine($"cluster node {cluster.NodeId} serving players on port {server.Port}");

// The host's console lifetime takes Ctrl-C and SIGTERM and reports them as the application stopping.
var stop = new TaskCompletionSource();
using CancellationTokenRegistration stopping = orleans.Services.GetRequiredService<IHostApplicationLifetime>()
    .ApplicationStopping.Register(() => stop.TrySetResult());
await stop.Task;
// Rooms close while the node is still in the cluster, so their members elsewhere hear of it.
await server.StopAsync();
await stopWatching.CancelAsync();
await orleans.StopAsync();
return 0;
