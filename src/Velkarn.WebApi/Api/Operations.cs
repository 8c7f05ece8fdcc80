using System.Data.Common;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using OpenTelemetry.Metrics;
using Velkarn.WebApi.Store;

namespace Velkarn.WebApi.Api;

/// <summary>
/// What operators read: /healthz (the process answers) and /readyz (the database answers) beside the API,
/// and, when switched on, /metrics in Prometheus text on a port of its own (loopback unless told
/// otherwise): the framework's own request figures by route and status, through OpenTelemetry.
/// </summary>
internal static class Operations
{
    public const int DefaultMetricsPort = 28129;
    private static readonly TimeSpan ProbeLimit = TimeSpan.FromSeconds(3);

    /// <summary>The metrics address to listen on, or null when metrics are off ("WebApi:Metrics").</summary>
    public static string? MetricsUrl(IConfiguration config, bool standalone)
    {
        bool on = bool.TryParse(config["WebApi:Metrics"], out bool set) ? set : standalone;
        if (!on) return null;
        string address = config["WebApi:MetricsAddress"] is { Length: > 0 } a ? a : "127.0.0.1";
        int port = int.TryParse(config["WebApi:MetricsPort"], out int p) ? p : DefaultMetricsPort;
        return $"http://{(address.Contains(':') ? "[" + address + "]" : address)}:{port}";
    }

    public static void AddMetrics(IServiceCollection services) =>
        services.AddOpenTelemetry().WithMetrics(m => m
            .AddMeter("Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel", "Microsoft.AspNetCore.Routing")
            .AddPrometheusExporter(o => o.ScrapeResponseCacheDurationMilliseconds = 0));

    /// <summary>
    /// Maps the health pair, and /metrics answered only on the metrics port: the request's local port is
    /// checked, not its Host header, so the API's public port never serves it whatever a client claims.
    /// </summary>
    public static void Map(WebApplication app, string connectionString, bool metrics)
    {
        app.MapGet("/healthz", () => Results.Text("alive\n"));
        app.MapGet("/readyz", async (CancellationToken token) =>
            await ProbeAsync(connectionString, token) is { } why
                ? Results.Text(why + "\n", statusCode: StatusCodes.Status503ServiceUnavailable)
                : Results.Text("ready\n"));
        if (!metrics) return;
        int metricsPort = -1;
        app.Lifetime.ApplicationStarted.Register(() =>
        {
            // The metrics address is the last one listened on.
            var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
            metricsPort = new Uri(bound.Last()).Port;
        });
        app.UseWhen(ctx => ctx.Request.Path.StartsWithSegments("/metrics") != (ctx.Connection.LocalPort == Volatile.Read(ref metricsPort)),
            b => b.Run(ctx => ApiJson.WriteAsync(ctx, Answers.Fail("Unknown path"), 404)));
        app.MapPrometheusScrapingEndpoint("/metrics");
    }

    /// <summary>Null when the database answered, else why not (never quoting the connection string).</summary>
    private static async Task<string?> ProbeAsync(string connectionString, CancellationToken token)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(token);
        limit.CancelAfter(ProbeLimit);
        try
        {
            await using DbConnection connection = DatabaseProvider.IsPostgres(connectionString)
                ? new NpgsqlConnection(new NpgsqlConnectionStringBuilder(connectionString)
                    { Pooling = false, Timeout = (int)ProbeLimit.TotalSeconds, CommandTimeout = (int)ProbeLimit.TotalSeconds }.ConnectionString)
                : new SqliteConnection(new SqliteConnectionStringBuilder(connectionString) { Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString());
            await connection.OpenAsync(limit.Token);
            await using DbCommand command = connection.CreateCommand();
            command.CommandText = "SELECT 1";
            await command.ExecuteScalarAsync(limit.Token);
            return null;
        }
        catch (Exception e) when (e is DbException or IOException or TimeoutException or OperationCanceledException
                                      or System.Net.Sockets.SocketException or InvalidOperationException)
        {
            return "database unreachable (" + e.GetType().Name + ")";
        }
    }
}
