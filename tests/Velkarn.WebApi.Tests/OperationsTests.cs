using System.Net;
using System.Text.RegularExpressions;

namespace Velkarn.WebApi.Tests;

/// <summary>
/// Runs alone: ASP.NET Core's meters carry one name in every host of a process, and with other tests' web APIs
/// starting and stopping beside it this host's export was seen both to count their requests and to lose its own.
/// A standalone web API is the only host in its process.
/// </summary>
[CollectionDefinition(nameof(OperationsTests), DisableParallelization = true)]
public sealed class OperationsCollection;

/// <summary>The web API's health pair and its metrics port, read over HTTP as a probe and Prometheus would.</summary>
[Collection(nameof(OperationsTests))]
public sealed class OperationsTests
{
    private static async Task<(WebApiHost Host, string Folder)> StartAsync(params string[] args)
    {
        var folder = Path.Combine(Path.GetTempPath(), "velkarn-webapi-ops-" + Guid.NewGuid().ToString("N"));
        var host = new WebApiHost();
        await host.StartAsync(new WebApiHostOptions
        {
            Urls = "http://127.0.0.1:0", DatabasePath = Path.Combine(folder, "db", "api.db"), ConsoleLog = false, Args = args,
        });
        return (host, folder);
    }

    [Fact]
    public async Task Requests_show_on_the_metrics_port_by_route_and_status_and_never_on_the_api_port()
    {
        var (host, folder) = await StartAsync("--WebApi:Metrics=true", "--WebApi:MetricsPort=0");
        await using var _ = host;
        using var http = new HttpClient();
        Assert.NotNull(host.MetricsUrl);
        Assert.NotEqual(host.BaseUrl, host.MetricsUrl);

        // The framework's meters are the process's: other hosts in this test process add to them too.
        string before = await http.GetStringAsync(host.MetricsUrl + "metrics");
        for (int i = 0; i < 3; i++)
            (await http.GetAsync(host.BaseUrl + "Extras/GetCurrentTime")).EnsureSuccessStatusCode();
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(host.BaseUrl + "no/such/page")).StatusCode);

        string page = await http.GetStringAsync(host.MetricsUrl + "metrics");
        Assert.True(Count(page, "/Extras/GetCurrentTime", "200") - Count(before, "/Extras/GetCurrentTime", "200") >= 3, page);
        Assert.True(Count(page, "", "404") - Count(before, "", "404") >= 1, page);

        // The API's own port answers /metrics as any unknown path, whatever Host the request claims.
        var forged = new HttpRequestMessage(HttpMethod.Get, host.BaseUrl + "metrics");
        forged.Headers.Host = new Uri(host.MetricsUrl!).Authority;
        Assert.Equal(HttpStatusCode.NotFound, (await http.SendAsync(forged)).StatusCode);
        // And the metrics port serves nothing of the API.
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(host.MetricsUrl + "Extras/GetCurrentTime")).StatusCode);
        await host.StopAsync();
        Directory.Delete(folder, true);
    }

    [Fact]
    public async Task Readiness_follows_the_database_away_and_back_while_health_stays_up()
    {
        var (host, folder) = await StartAsync();
        await using var _ = host;
        using var http = new HttpClient();
        Assert.Null(host.MetricsUrl); // inside another program metrics stay off unless asked for
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(host.BaseUrl + "readyz")).StatusCode);

        var db = Path.Combine(folder, "db");
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Move(db, db + "-away");
        var away = await http.GetAsync(host.BaseUrl + "readyz");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, away.StatusCode);
        var said = await away.Content.ReadAsStringAsync();
        Assert.StartsWith("database unreachable", said);
        Assert.DoesNotContain(folder, said);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(host.BaseUrl + "healthz")).StatusCode);

        Directory.Move(db + "-away", db);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(host.BaseUrl + "readyz")).StatusCode);
        await host.StopAsync();
        Directory.Delete(folder, true);
    }

    /// <summary>Requests counted by the framework's duration histogram for a route (any when empty) and status.</summary>
    private static double Count(string page, string route, string status)
    {
        double sum = 0;
        foreach (Match m in Regex.Matches(page, @"^http_server_request_duration_seconds_count\{(.*)\} (\S+)$", RegexOptions.Multiline))
        {
            string labels = m.Groups[1].Value;
            if (labels.Contains($"http_response_status_code=\"{status}\"") && (route.Length == 0 || labels.Contains($"http_route=\"{route}\"")))
                sum += double.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        }
        return sum;
    }
}
