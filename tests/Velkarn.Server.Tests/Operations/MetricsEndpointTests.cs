/*
 * Reads a game server's metrics, health and readiness pages over HTTP while matches, refused
 * connections and database outages happen behind them. Each test starts its own server and then
 * asks MetricsEndpoint for an endpoint, which is null when none could be opened or metrics are
 * off. Scrape fetches a page and sums the samples of one metric. Counters belong to the process
 * and not to one server, so the tests take a page before and after an event and compare the
 * difference. WaitForAsync polls for conditions that have no message to wait for.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Server.Hosting;
using Velkarn.Server.Metrics;
using Velkarn.Server.Tests.Support;

namespace Velkarn.Server.Tests.Operations;

/// <summary>The operators' port of a running game server, read over HTTP as Prometheus and a probe would.</summary>
public sealed class MetricsEndpointTests
{
    /// <summary>
    /// Shared by the tests and by Scrape. GetAsync returns a 503 as an ordinary response and does
    /// not throw, which lets the readiness tests assert on it; the timeout turns a hanging endpoint
    /// into a failure.
    /// </summary>
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(20) };

    [Fact]
    public async Task A_scrape_during_a_match_shows_the_connections_the_match_and_the_relay_times()
    {
        await using TestServer server = await TestServer.StartAsync(o =>
        {
            o.Metrics = true;
            // Port 0 lets the system pick a free port, so tests running side by side do not
            // collide; the chosen one is read from endpoint.Port.
            o.MetricsPort = 0;
        });
        await using MetricsEndpoint endpoint = (await MetricsEndpoint.ForGameServerAsync(server.Host, server.Log))!;
        string url = $"http://127.0.0.1:{endpoint.Port}/metrics";
        // Taken before the match exists, so that its connections and start fall within the
        // measured difference.
        Scrape before = await Scrape.ReadAsync(url);

        await using TwoPlayerMatch match = await TwoPlayerMatch.StartAsync(server, "8101", "8102");
        // One limit covers both drivers and the wait for the first turns, so a stalled match ends
        // that wait with an exception.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        var first = new MatchDriver(match.First, match.Room);
        var second = new MatchDriver(match.Second, match.Room);
        Task playing = Task.WhenAll(first.RunAsync(timeout.Token), second.RunAsync(timeout.Token));

        // While it plays: both players are counted as connected and a room is playing.
        await WaitForAsync(() => first.TurnsPlayed + second.TurnsPlayed >= 2, timeout.Token);
        Scrape during = await Scrape.ReadAsync(url);
        // A gauge shows the present state, so it is compared directly and not as a difference;
        // connections of other tests can only raise it.
        Assert.True(during.Value("velkarn_connections_open") >= 2, during.Text);
        Assert.True(during.Value("velkarn_rooms", "phase=\"playing\"") >= 1, during.Text);

        await playing;
        Assert.False(timeout.IsCancellationRequested, "the match did not end in time");
        // The room's close is awaited first, so the last page is read after the match has been
        // wound up. The inbox request that follows gives the inbox counter a call to count.
        await match.First.WaitForAsync<ServerBase>(MessageTypes.Close_Room);
        await match.First.SendAsync(Requests.Plain(MessageTypes.check_inbox, "8101"));
        await match.First.WaitForAsync<MessageRequests>(MessageTypes.inbox_data);
        Scrape after = await Scrape.ReadAsync(url);

        // Other tests' servers share the process's instruments: each figure must have moved by at least this match.
        Assert.True(after.Value("velkarn_connections_opened_total") - before.Value("velkarn_connections_opened_total") >= 2, after.Text);
        Assert.True(after.Value("velkarn_matches_started_total") - before.Value("velkarn_matches_started_total") >= 1, after.Text);
        Assert.True(after.Value("velkarn_matches_finished_total") - before.Value("velkarn_matches_finished_total") >= 1, after.Text);
        // Eight frames in each direction is a low floor for a full match, not an expected figure.
        Assert.True(after.Value("velkarn_frames_received_total") - before.Value("velkarn_frames_received_total") >= 8, after.Text);
        Assert.True(after.Value("velkarn_frames_sent_total") - before.Value("velkarn_frames_sent_total") >= 8, after.Text);
        int plays = first.TurnsPlayed + second.TurnsPlayed;
        // The _count sample of a histogram is its number of observations, so the difference is how
        // many relays were timed since the first page.
        double relayed = after.Value("velkarn_relay_duration_milliseconds_count") - before.Value("velkarn_relay_duration_milliseconds_count");
        // At least one timed relay is required for each play; the message shows both numbers and
        // the page when that fails.
        Assert.True(relayed >= plays, $"{relayed} relays timed for {plays} plays\n{after.Text}");
        // The histogram's buckets fill too: the widest finite one holds every play of a loopback relay.
        Assert.True(after.Value("velkarn_relay_duration_milliseconds_bucket", "le=\"2500\"") >= relayed, after.Text);
        Assert.True(after.Value("velkarn_inbox_calls_total", "operation=\"list\"") >= 1, after.Text);
    }

    [Fact]
    public async Task Refused_sockets_are_counted_by_cap_and_a_match_its_players_leave_as_abandoned()
    {
        await using TestServer server = await TestServer.StartAsync(o =>
        {
            (o.MaxConnections, o.MaxConnectionsPerAddress) = (4, 2);
            o.Metrics = true;
            o.MetricsPort = 0;
        });
        await using MetricsEndpoint endpoint = (await MetricsEndpoint.ForGameServerAsync(server.Host, server.Log))!;
        string url = $"http://127.0.0.1:{endpoint.Port}/metrics";
        Scrape before = await Scrape.ReadAsync(url);

        await using TwoPlayerMatch match = await TwoPlayerMatch.StartAsync(server, "8401", "8402");
        // The sockets stay open until the loop and the wait are done, because closing an accepted
        // one early would free its place and spoil the count.
        var sockets = new List<Socket>();
        try
        {
            // 127.0.0.1 holds the match's two, so two more from it are over its address cap; 127.0.0.2's
            // first two take the last places and its third is over the total.
            foreach (string from in new[] { "127.0.0.1", "127.0.0.1", "127.0.0.2", "127.0.0.2", "127.0.0.2" })
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                // Added before connecting, so the finally block disposes the socket even when the
                // connect throws.
                sockets.Add(socket);
                // Binding first sets the source address the server sees, which is what its
                // per-address cap counts. Port 0 takes any free local port.
                socket.Bind(new IPEndPoint(IPAddress.Parse(from), 0));
                try
                {
                    await socket.ConnectAsync(IPAddress.Loopback, server.Port);
                }
                catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
                {
                    // refused before the connect completed: what is counted here
                }
            }

            // A connect can succeed on the client's side before the server turns the socket away,
            // so the host's own count is polled and not the connect results.
            await WaitForAsync(() => server.Host.RefusedConnections >= 3, CancellationToken.None);
        }
        finally
        {
            sockets.ForEach(s => s.Dispose());
        }

        await match.First.SendAsync(Requests.TableInfo("8401", match.Room));
        await match.First.WaitForAsync<TableInfo>(MessageTypes.table_info);
        await match.First.SendAsync(Requests.Left("8401", match.Room));
        await match.Second.WaitForAsync<PlayerLeft>(MessageTypes.player_left);
        // The leave is relayed before the room records how the match ended.
        Scrape after = await Scrape.ReadAsync(url);
        // Polls the page until the abandoned counter passes its earlier value. Once the ten
        // seconds are over Task.Delay throws, which fails the test; otherwise the variable holds
        // the newest page for the assertions below.
        using (var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10)))
        {
            while (after.Value("velkarn_matches_abandoned_total") <= before.Value("velkarn_matches_abandoned_total"))
            {
                await Task.Delay(20, limit.Token);
                after = await Scrape.ReadAsync(url);
            }
        }

        Assert.True(after.Value("velkarn_connections_refused_total", "cause=\"address_full\"")
                    - before.Value("velkarn_connections_refused_total", "cause=\"address_full\"") >= 2, after.Text);
        Assert.True(after.Value("velkarn_connections_refused_total", "cause=\"server_full\"")
                    - before.Value("velkarn_connections_refused_total", "cause=\"server_full\"") >= 1, after.Text);
        Assert.True(after.Value("velkarn_matches_abandoned_total") - before.Value("velkarn_matches_abandoned_total") >= 1, after.Text);
    }

    [Fact]
    public async Task Health_answers_while_readiness_follows_the_inbox_database_away_and_back()
    {
        // A folder of its own under a random name holds the database, so it can be moved away
        // without touching another test's files.
        string folder = Path.Combine(Path.GetTempPath(), "velkarn-ready-" + Guid.NewGuid().ToString("N"));
        await using TestServer server = await TestServer.StartAsync(o =>
        {
            o.Metrics = true;
            o.MetricsPort = 0;
            o.InboxDatabasePath = Path.Combine(folder, "inbox.db");
        });
        await using MetricsEndpoint endpoint = (await MetricsEndpoint.ForGameServerAsync(server.Host, server.Log))!;
        string root = $"http://127.0.0.1:{endpoint.Port}";
        Assert.Equal(HttpStatusCode.OK, (await Http.GetAsync(root + "/healthz")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await Http.GetAsync(root + "/readyz")).StatusCode);

        await using ProtocolClient player = await server.ConnectAsync("8201");
        // Reading a metric that has no samples yet gives 0, so this works whether or not an
        // earlier test caused failures.
        double failedBefore = (await Scrape.ReadAsync(root + "/metrics")).Value("velkarn_inbox_failures_total", "operation=\"list\"");

        // The volume holding the inbox goes away.
        server.Host.Context.Inbox.ReleaseFiles();
        // A sibling path keeps the move a plain rename. The inbox releases its files first, since
        // a folder with open files cannot be moved on every system.
        string moved = folder + "-away";
        Directory.Move(folder, moved);
        await player.SendAsync(Requests.Plain(MessageTypes.check_inbox, "8201"));
        // The player still gets an inbox reply while the database is away; the failure shows in
        // the counter and not as a missing answer.
        await player.WaitForAsync<MessageRequests>(MessageTypes.inbox_data);
        Scrape failing = await Scrape.ReadAsync(root + "/metrics");
        Assert.True(failing.Value("velkarn_inbox_failures_total", "operation=\"list\"") > failedBefore, failing.Text);
        HttpResponseMessage away = await Http.GetAsync(root + "/readyz");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, away.StatusCode);
        Assert.Contains("database unreachable", await away.Content.ReadAsStringAsync());
        // The body gives the reason but must not reveal where the database lies on disk.
        Assert.DoesNotContain(folder, await away.Content.ReadAsStringAsync());
        // Health stays OK during the outage: it tells whether the process answers, while readiness
        // tells whether the database can be reached.
        Assert.Equal(HttpStatusCode.OK, (await Http.GetAsync(root + "/healthz")).StatusCode);

        Directory.Move(moved, folder);
        // Readiness returns on the next request, with no restart of the server or the endpoint.
        Assert.Equal(HttpStatusCode.OK, (await Http.GetAsync(root + "/readyz")).StatusCode);

        await server.Host.StopAsync();
        // The endpoint outlives the host it reports on: it still answers after the stop, now as
        // not ready.
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await Http.GetAsync(root + "/readyz")).StatusCode);
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Puts a proxy between the server and a real PostgreSQL database, so the connection can be
    /// broken and restored without stopping the database that other tests may use.
    /// </summary>
    [Fact]
    public async Task Readiness_follows_a_postgresql_inbox_that_stops_answering_and_comes_back()
    {
        string database = await Velkarn.Testing.LocalPostgres.CreateDatabaseAsync("ready");
        var real = new Npgsql.NpgsqlConnectionStringBuilder(database);
        await using var proxy = await CuttableProxy.StartAsync(real.Host!, real.Port);
        // Copies the connection string and changes just host and port, so the server logs in to
        // the same database but through the proxy.
        var through = new Npgsql.NpgsqlConnectionStringBuilder(database) { Host = "127.0.0.1", Port = proxy.Port };
        await using TestServer server = await TestServer.StartAsync(o =>
        {
            o.Metrics = true;
            o.MetricsPort = 0;
            // The same option that takes a file path in the test above takes a PostgreSQL
            // connection string here.
            o.InboxDatabasePath = through.ConnectionString;
        });
        await using MetricsEndpoint endpoint = (await MetricsEndpoint.ForGameServerAsync(server.Host, server.Log))!;
        string ready = $"http://127.0.0.1:{endpoint.Port}/readyz";
        Assert.Equal(HttpStatusCode.OK, (await Http.GetAsync(ready)).StatusCode);

        proxy.Cut();
        HttpResponseMessage down = await Http.GetAsync(ready);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, down.StatusCode);
        // The reason names no part of the connection string.
        string said = await down.Content.ReadAsStringAsync();
        Assert.StartsWith("database unreachable", said);
        // Both the database name and the port the server dials are looked for, as a driver's error
        // text could easily carry either.
        Assert.DoesNotContain(real.Database!, said);
        Assert.DoesNotContain(proxy.Port.ToString(CultureInfo.InvariantCulture), said);

        proxy.Restore();
        // A single request right after the restore must succeed, so neither a remembered failure
        // nor a broken pooled connection may decide the answer.
        Assert.Equal(HttpStatusCode.OK, (await Http.GetAsync(ready)).StatusCode);
    }

    [Fact]
    public async Task A_metrics_port_already_taken_leaves_the_server_serving_and_says_so()
    {
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        // The listener has to be started before its port is read, since the system assigns the
        // number at that point. It holds the port until the test ends.
        taken.Start();
        await using TestServer server = await TestServer.StartAsync(o =>
        {
            o.Metrics = true;
            o.MetricsPort = ((IPEndPoint)taken.LocalEndpoint).Port;
        });
        // A port in use yields null and a warning in the log, not an exception, so the game server
        // keeps running without metrics.
        Assert.Null(await MetricsEndpoint.ForGameServerAsync(server.Host, server.Log));
        Assert.Contains(server.Log.Lines, l => l.StartsWith("WARN metrics port", StringComparison.Ordinal));
        // Connecting a real client proves that the server still accepts players, beyond what its
        // own IsListening flag says.
        await using ProtocolClient client = await server.ConnectAsync("8301");
        Assert.True(server.Host.IsListening);
    }

    [Fact]
    public async Task The_built_in_default_opens_no_metrics_port()
    {
        await using TestServer server = await TestServer.StartAsync();
        Assert.False(server.Host.Options.Metrics);
        // Null has a second meaning here: metrics are switched off, so no port is tried. Callers
        // that turn them on therefore still have to allow for null.
        Assert.Null(await MetricsEndpoint.ForGameServerAsync(server.Host, server.Log));
    }

    /// <summary>
    /// Tests the condition first, so it returns at once if that already holds, then retries every
    /// 20 ms. Cancelling the token makes Task.Delay throw, so a normal return means the condition
    /// was met.
    /// </summary>
    private static async Task WaitForAsync(Func<bool> condition, CancellationToken token)
    {
        while (!condition())
        {
            await Task.Delay(20, token);
        }
    }

    /// <summary>One Prometheus text page: the sum of a metric's samples whose labels include the given text.</summary>
    private sealed record Scrape(string Text)
    {
        /// <summary>
        /// Fails right here on anything but a 200, so an error page is never parsed as a page
        /// without samples.
        /// </summary>
        public static async Task<Scrape> ReadAsync(string url)
        {
            HttpResponseMessage response = await Http.GetAsync(url);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            return new Scrape(await response.Content.ReadAsStringAsync());
        }

        /// <summary>
        /// Adds up the matching samples and returns 0 when there are none, which lets a counter
        /// that has not appeared yet serve as a starting value. The empty default label is
        /// contained in any text, so it sums over all label sets.
        /// </summary>
        public double Value(string name, string label = "")
        {
            double sum = 0;
            // The name must start a line and be followed by labels or a space, so comment lines
            // and longer names sharing the prefix do not match. For velkarn_rooms{phase="playing"}
            // 1, group 1 is the braces with their content and group 2 is the 1.
            foreach (Match m in Regex.Matches(Text, "^" + Regex.Escape(name) + @"(\{[^}]*\})? (\S+)", RegexOptions.Multiline))
            {
                // A plain substring test, so callers pass the closing quote too: le="2500" then
                // does not match le="25000".
                if (m.Groups[1].Value.Contains(label, StringComparison.Ordinal))
                {
                    // The page writes numbers with a decimal point, so they are parsed
                    // independently of the machine's culture.
                    sum += double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
                }
            }

            return sum;
        }
    }
}
