/*
 * Tests the choice between TLS and plain, the check of a certificate against pins, and both of
 * these on live connections to a game server and a web API started in the test. The live tests
 * load AppSettings first, because the pin and the TLS mode come from there, and only then connect
 * or call ApplyToHttp. Settings and the HTTP handler are static, so Dispose puts them back after
 * each test.
 */
using System.Globalization;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using QuillonFamilyGames;
using Velkarn.Server.Config;
using Velkarn.Server.Hosting;
using Velkarn.Testing;

namespace Velkarn.Tests.Net;

/// <summary>
/// The client reaches a remote game server over TLS and talks only to a server whose certificate passes:
/// trusted by the system, or the one a self-hosting player pinned. The built-in servers on loopback stay plain.
/// </summary>
public sealed class TransportSecurityTests : IDisposable
{
    private readonly TestCertificates certificates = new();

    public void Dispose()
    {
        Velkarn.Platform.HttpRequest.Handler = null;
        AppSettings.Reset();
        certificates.Dispose();
    }

    public static TheoryData<string, string, string, bool> Modes => new()
    {
        // host, server_tls, web_api_base -> TLS
        { "127.0.0.1", "auto", "https://127.0.0.1:28111/", false },
        { "::1", "auto", "https://[::1]:28111/", false },
        { "localhost", "auto", "http://localhost:28111/", false },
        { "192.168.1.20", "auto", "https://192.168.1.20:28111/", true },
        { "play.example.net", "auto", "HTTPS://play.example.net:28111/", true },
        { "play.example.net", "", "https://play.example.net:28111/", true },
        // a friend's plain server on a LAN, reached through an http web API address
        { "192.168.1.20", "auto", "http://192.168.1.20:28111/", false },
        { "play.example.net", "auto", "http://play.example.net:28111/", false },
        { "127.0.0.1", "on", "http://127.0.0.1:28111/", true },
        { "play.example.net", "off", "https://play.example.net:28111/", false },
        { "play.example.net", "OFF", "https://play.example.net:28111/", false },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Remote_servers_get_TLS_when_given_an_https_web_api_and_loopback_stays_plain_unless_the_setting_says_otherwise(
        string host, string mode, string webApiBase, bool tls) =>
        Assert.Equal(tls, TransportSecurity.UsesTls(host, mode, webApiBase));

    [Fact]
    public void A_pinned_fingerprint_is_the_only_certificate_accepted_and_without_one_the_system_decides()
    {
        using var certificate = X509CertificateLoader.LoadCertificateFromFile(certificates.PemPath);
        // The list mixes an entry too short to be a SHA-256 fingerprint with the right one in
        // lower case, so one entry that cannot match must not spoil the others, and letter case
        // must not count.
        var pinned = TransportSecurity.ParsePins("aa:bb, " + certificates.Fingerprint.ToLowerInvariant());
        var other = TransportSecurity.ParsePins(new string('0', 64));
        // Only blanks and a comma, which has to count as no pins at all rather than as a pin that
        // nothing matches.
        var none = TransportSecurity.ParsePins(" , ");

        // A matching pin outweighs a chain the system does not trust, while a pin that does not
        // match refuses even a certificate the system found no error in. A missing certificate is
        // refused although pins are set. With no pins, the system's errors alone decide.
        Assert.True(TransportSecurity.Accepts(certificate, SslPolicyErrors.RemoteCertificateChainErrors, pinned));
        Assert.False(TransportSecurity.Accepts(certificate, SslPolicyErrors.None, other));
        Assert.False(TransportSecurity.Accepts(null, SslPolicyErrors.RemoteCertificateNotAvailable, pinned));
        Assert.True(TransportSecurity.Accepts(certificate, SslPolicyErrors.None, none));
        Assert.False(TransportSecurity.Accepts(certificate, SslPolicyErrors.RemoteCertificateChainErrors, none));
        Assert.False(TransportSecurity.Accepts(certificate, SslPolicyErrors.RemoteCertificateNameMismatch, none));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_connection_opens_only_to_the_server_with_the_pinned_certificate(bool rightPin)
    {
        string folder = Path.Combine(Path.GetTempPath(), "velkarn-tls-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // Port 0 lets the system pick a free port, which is read back from server.Port below, so
        // parallel runs do not collide.
        await using var server = await GameServerHost.StartAsync(new GameServerOptions
        {
            Port = 0, InboxDatabasePath = Path.Combine(folder, "inbox.db"), TokenKey = ServerTokens.Key,
            TlsCertificate = certificates.PemPath, TlsKey = certificates.KeyPath,
        }, NullServerLog.Instance);
        // Loaded before the client connects. The mode is "on" because "auto" would leave a
        // loopback address plain, and then no certificate would be checked.
        AppSettings.Load(["--server_tls=on", "--server_certificate_sha256=" + (rightPin ? certificates.Fingerprint : new string('0', 64))],
            Path.Combine(folder, "settings.json"), new System.Collections.Hashtable());
        using var net = new NetHarness();
        LocalPlayer.gameServerPort = server.Port.ToString(CultureInfo.InvariantCulture);

        net.client.ConnectToServer();
        // Kept in a local so that the checks below look at this attempt even if the client's tcp
        // changes after a refusal.
        Client_Manager.TCP half = net.client.tcp!;
        if (rightPin)
        {
            NetHarness.Wait(() => half.stream != null, "the TLS stream");
            // The welcome comes through the TLS stream and is queued for the main thread.
            NetHarness.WaitQueued(1);
        }
        else
        {
            // The refusal is awaited through its log entry, since a stream that is null at this
            // moment could also mean that the handshake is still running.
            net.PumpUntil(() => net.log.Entries.Any(e => e.text.StartsWith("Error connecting to server via TCP", StringComparison.Ordinal)), "the refusal");
            Assert.Null(half.stream);
            // No byte scanned means that nothing the refused server sent was read as game data.
            Assert.Equal(0, half.BytesScanned);
        }
        // The server is disposed only when the method ends, so its database may still be open
        // here. A failed delete leaves the folder behind instead of failing the test.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_web_API_over_https_is_reached_with_its_pinned_certificate_and_refused_without(bool pinned)
    {
        string folder = Path.Combine(Path.GetTempPath(), "velkarn-https-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        await using var api = new Velkarn.WebApi.WebApiHost();
        // The address only sets the interface and a free port. TLS comes from the certificate
        // arguments, so the request below takes just the port from bound and builds its own https
        // address.
        string bound = await api.StartAsync(new Velkarn.WebApi.WebApiHostOptions
        {
            Urls = "http://0.0.0.0:0", DatabasePath = Path.Combine(folder, "api.db"), ConsoleLog = false,
            Args = [$"--WebApi:TlsCertificate={certificates.PemPath}", $"--WebApi:TlsKey={certificates.KeyPath}"],
        });
        AppSettings.Load(pinned ? ["--server_certificate_sha256=" + certificates.Fingerprint] : [],
            Path.Combine(folder, "settings.json"), new System.Collections.Hashtable());
        using var host = Velkarn.Platform.TestHost.Start(() => Velkarn.Platform.SceneManager.RegisterScene("BootScene", _ => { }));
        host.LoadScene("BootScene");
        // Has to follow AppSettings.Load and precede the request, so that the request is made
        // under the pin just loaded.
        TransportSecurity.ApplyToHttp();

        var request = Velkarn.Platform.HttpRequest.Get($"https://127.0.0.1:{new Uri(bound).Port}/Extras/GetCurrentTime").SendWebRequest();
        // The answer comes over a real socket, so the host waits in real time, for at most 15
        // seconds.
        host.StepUntil(() => request.isDone, maxSeconds: 15, realTime: true);

        // Without the pin the system decides, and it does not trust the test certificate, so the
        // request must fail and carry no time in its text.
        Assert.Equal(pinned, request.result == Velkarn.Platform.HttpRequest.Result.Success);
        Assert.Equal(pinned, request.text.Contains("currentTime", StringComparison.Ordinal));
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
