using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using OpenTelemetry.Metrics;

namespace Velkarn.Server.Metrics;

/// <summary>
/// A small HTTP listener of its own for operators: /metrics (Prometheus text from OpenTelemetry),
/// /healthz (the process answers) and /readyz (the server takes players: 503 with the reason when not).
/// Its port is not the players' port, and it binds loopback unless told otherwise.
/// </summary>
public sealed class MetricsEndpoint : IAsyncDisposable
{
    private const int MaxTagCombinations = 200;

    private readonly WebApplication app;

    private MetricsEndpoint(WebApplication app, int port)
    {
        this.app = app;
        Port = port;
    }

    public int Port { get; }

    /// <param name="notReady">Null when ready, else the reason.</param>
    /// <param name="meters">Meters to export beside the game server's own (Orleans' on a cluster node).</param>
    public static async Task<MetricsEndpoint> StartAsync(string address, int port,
        Func<CancellationToken, Task<string?>> notReady, IEnumerable<string>? meters = null)
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.ClearProviders();
        // The program around it owns Ctrl-C and SIGTERM; the default console lifetime would swallow them.
        builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, DetachedLifetime>();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Parse(address), port));
        builder.Services.AddOpenTelemetry().WithMetrics(m =>
        {
            m.AddMeter(ServerMetrics.MeterName);
            foreach (string meter in meters ?? [])
            {
                m.AddMeter(meter);
            }

            // Every stream sets aside room for its tag combinations up front (2,000 by default, 140 KiB each; a
            // cluster node exports about a hundred streams). Ours have a few dozen combinations at most.
            m.AddView(_ => new MetricStreamConfiguration { CardinalityLimit = MaxTagCombinations });

            // A scrape sees the figures of that moment (the exporter's default keeps a page for 300 ms).
            m.AddPrometheusExporter(o => o.ScrapeResponseCacheDurationMilliseconds = 0);
        });

        WebApplication app = builder.Build();
        app.MapPrometheusScrapingEndpoint("/metrics");
        app.MapGet("/healthz", () => Results.Text("alive\n"));
        app.MapGet("/readyz", async (CancellationToken token) =>
            await notReady(token).ConfigureAwait(false) is { } why
                ? Results.Text(why + "\n", statusCode: StatusCodes.Status503ServiceUnavailable)
                : Results.Text("ready\n"));
        await app.StartAsync().ConfigureAwait(false);
        string bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new MetricsEndpoint(app, new Uri(bound).Port);
    }

    /// <summary>
    /// The game server's endpoint when its options ask for one: ready while it listens and its inbox database
    /// answers. A port that cannot be bound costs a warning, not the server.
    /// </summary>
    public static async Task<MetricsEndpoint?> ForGameServerAsync(Hosting.GameServerHost host, Hosting.IServerLog log,
        IEnumerable<string>? meters = null)
    {
        Config.GameServerOptions o = host.Options;
        if (!o.Metrics)
        {
            return null;
        }

        string inbox = o.ResolveInboxDatabasePath();
        try
        {
            MetricsEndpoint endpoint = await StartAsync(o.MetricsAddress, o.MetricsPort,
                async token => host.IsListening ? await DatabaseProbe.CheckAsync(inbox, token).ConfigureAwait(false) : "not listening",
                meters).ConfigureAwait(false);
            log.Info($"metrics and health on http://{new IPEndPoint(IPAddress.Parse(o.MetricsAddress), endpoint.Port)}/ (/metrics, /healthz, /readyz)");
            return endpoint;
        }
        catch (IOException e)
        {
            log.Warn($"metrics port {o.MetricsAddress}:{o.MetricsPort} could not be opened ({e.Message}); serving players without metrics");
            return null;
        }
    }

    private sealed class DetachedLifetime : Microsoft.Extensions.Hosting.IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }
}
