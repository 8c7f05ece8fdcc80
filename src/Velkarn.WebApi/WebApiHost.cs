using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Velkarn.WebApi.Api;
using Velkarn.WebApi.Store;

namespace Velkarn.WebApi;

/// <summary>
/// The web API on Kestrel. Runs standalone (Program) or inside another process: the game client starts
/// one when nothing listens on its loopback address, and tests start one on a port the system picks.
/// </summary>
public sealed class WebApiHost : IAsyncDisposable
{
    private WebApplication? app;
    private Velkarn.Rules.Net.DescriptorShare? descriptors;

    /// <summary>Base URL the server listens on, ending in a slash; empty until started.</summary>
    public string BaseUrl { get; private set; } = "";

    /// <summary>Base URL of the metrics port, ending in a slash; null when metrics are off.</summary>
    public string? MetricsUrl { get; private set; }

    /// <summary>Starts listening and returns the bound base URL (ending in a slash).</summary>
    public async Task<string> StartAsync(WebApiHostOptions? options = null, CancellationToken ct = default)
    {
        if (app is not null) throw new InvalidOperationException("The web API is already started.");
        options ??= new WebApiHostOptions();
        var share = JoinPool(options);
        WebApplication built;
        try
        {
            built = await BuildAsync(options, share, ct);
            await built.StartAsync(ct);
        }
        catch
        {
            share.Dispose();
            throw;
        }
        app = built;
        descriptors = share;
        BaseUrl = BoundBaseUrl(built);
        var addresses = built.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        MetricsUrl = built.Services.GetService<OpenTelemetry.Metrics.MeterProvider>() is not null && addresses.Count > 1
            ? addresses.Last().TrimEnd('/') + "/"
            : null;
        return BaseUrl;
    }

    public async Task StopAsync(CancellationToken ct = default)
    {
        var running = app;
        app = null;
        if (running is null) return;
        try
        {
            await running.StopAsync(ct);
            await running.DisposeAsync();
        }
        finally
        {
            descriptors?.Dispose();
            descriptors = null;
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync();

    /// <summary>Runs until the process is told to stop.</summary>
    public static async Task RunAsync(string[] args)
    {
        var options = new WebApiHostOptions { Args = args, MetricsByDefault = true };
        using var share = JoinPool(options);
        var built = await BuildAsync(options, share, CancellationToken.None);
        await built.RunAsync();
    }

    /// <summary>The configuration the server reads: settings files, VELKARN_* variables, flags.</summary>
    public static IConfigurationBuilder AddSources(IConfigurationBuilder config, string[] args) =>
        config
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true)
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "webapi.settings.json"), optional: true)
            .AddJsonFile(UserSettingsPath(), optional: true)
            .AddEnvironmentVariables("VELKARN_")
            .AddCommandLine(args);

    public static string UserSettingsPath() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData,
            Environment.SpecialFolderOption.DoNotVerify), "Velkarn", "webapi.settings.json");

    private static Velkarn.Rules.Net.DescriptorShare JoinPool(WebApiHostOptions options) =>
        (options.Descriptors ?? Velkarn.Rules.Net.DescriptorPool.Process)
            .Join("web API", Velkarn.Rules.Net.DescriptorPool.WebApiFloor);

    private static async Task<WebApplication> BuildAsync(WebApiHostOptions options,
        Velkarn.Rules.Net.DescriptorShare descriptors, CancellationToken ct)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = options.Args,
            ApplicationName = typeof(WebApiHost).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        AddSources(builder.Configuration, options.Args);

        var settings = WebApiSettings.From(builder.Configuration);
        if (options.DatabasePath is not null) settings.DatabasePath = options.DatabasePath;
        if (options.ConnectionString is not null) settings.ConnectionString = options.ConnectionString;
        var urls = options.Urls ?? builder.Configuration["urls"] ?? WebApiSettings.DefaultUrls;
        var certificate = settings.TlsCertificate.Length > 0
            ? Velkarn.Rules.Identity.CertificateFiles.Load(settings.TlsCertificate, settings.TlsKey, settings.TlsPassword)
            : null;
        if (certificate is not null)
        {
            urls = HttpsAddresses.SecureUrls(urls);
            // The slim builder leaves HTTPS out unless asked for.
            builder.WebHost.UseKestrelHttpsConfiguration();
        }
        // The metrics address goes last: the first stays the API's own base URL. It stays plain HTTP on loopback.
        var metricsUrl = Operations.MetricsUrl(builder.Configuration, options.MetricsByDefault);
        builder.WebHost.UseUrls(metricsUrl is null ? urls : urls + ";" + metricsUrl);
        if (metricsUrl is not null) Operations.AddMetrics(builder.Services);
        var connectionCap = ListenerLimits.ConnectionCap(settings);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            ListenerLimits.Apply(kestrel.Limits, settings, connectionCap);
            kestrel.ConfigureEndpointDefaults(listen => listen.Use(next => context => DescriptorGate.Serve(descriptors, next, context)));
            if (certificate is not null) kestrel.ConfigureHttpsDefaults(https => https.ServerCertificate = certificate);
        });

        builder.Logging.ClearProviders();
        if (options.ConsoleLog) builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        if (options.LoggerProvider is not null) builder.Logging.AddProvider(options.LoggerProvider);
        // The framework's own request lines carry query strings; ours carry the path only.
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        // Kestrel writes a warning for every connection refused past the cap: a flood would fill the disk.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel.Connections", LogLevel.Error);

        var store = new SqlWebApiStore(settings.EffectiveConnectionString());
        await store.InitializeAsync(ct);

        var app = builder.Build();
        var games = new GameCatalog(store, settings, () => BoundBaseUrl(app));
        // The key is never kept in the database: processes over one database, and the game server, share it
        // as a setting. Without one this process signs with a key of its own that nobody else can check.
        var lifetime = TimeSpan.FromHours(settings.TokenLifetimeHours);
        var tokens = settings.TokenKey.Length > 0
            ? Velkarn.Rules.Identity.PlayerToken.FromSetting(settings.TokenKey, lifetime)
            : new Velkarn.Rules.Identity.PlayerToken(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32), lifetime);
        app.Logger.LogInformation("Accepting {Cap} connections at once", connectionCap == long.MaxValue ? "any number of" : connectionCap.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (certificate is not null)
            app.Logger.LogInformation("HTTPS with {Subject}, SHA-256 {Fingerprint}", certificate.Subject,
                certificate.GetCertHashString(System.Security.Cryptography.HashAlgorithmName.SHA256));
        if (settings.TokenKey.Length == 0)
            app.Logger.LogWarning("No token key is set: tokens are signed with a key made up now, which no other process shares");
        var users = new UserEndpoints(store, games, settings, options.Clock ?? TimeProvider.System, tokens);
        var gameApi = new GameEndpoints(games, settings, TimeProvider.System);

        app.UseMiddleware<RequestLogMiddleware>();
        Operations.Map(app, settings.EffectiveConnectionString(), metrics: metricsUrl is not null);
        app.MapGet("/GameDetails/GetGameDetailsByID", gameApi.GetGameDetailsByID);
        app.MapPost("/Users/ValidateUser", users.ValidateUser);
        app.MapPost("/UserData/UpdateUserData", users.UpdateUserData);
        // The query travels as a JSON body on a GET; a POST with the same body is read alike for HTTP
        // stacks that cannot put a body on a GET.
        app.MapMethods("/UserData/GetUserDataByID", ["GET", "POST"], users.GetUserDataByID);
        app.MapPost("/Sessions/UpdateSession", users.UpdateSession);
        app.MapGet("/Extras/GetCurrentTime", gameApi.GetCurrentTime);
        app.MapPost("/GetMessage.php", gameApi.GetMessage);
        app.MapPost("/GetCredentials.php", gameApi.GetCredentials);
        SitePages.Map(app);
        app.MapFallback(ctx => ApiJson.WriteAsync(ctx, Answers.Fail("Unknown path"), 404));
        return app;
    }

    private static string BoundBaseUrl(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>();
        var first = addresses?.Addresses.FirstOrDefault() ?? "";
        return first.Length == 0 || first.EndsWith('/') ? first : first + "/";
    }
}
