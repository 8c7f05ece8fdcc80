/*
 * Runs a game server or a voice relay with a test certificate and talks to it over loopback
 * sockets, both through TLS and in the clear. WithCertificate puts the certificate into the
 * server's options, and Handshake is the client half that runs on the raw stream before any
 * message is sent. Handshake hands the fingerprint it saw to a callback, and tests that care about
 * it compare it with their own certificate's. ReadAllAsync collects what a client without TLS
 * hears until the server closes the connection.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Server.Connections;
using Velkarn.Server.Tests.Support;
using Velkarn.Server.Voice;
using Velkarn.Testing;

namespace Velkarn.Server.Tests.Attacks;

/// <summary>With a certificate set, nothing the game server or the relay says goes out in the clear.</summary>
public sealed class TransportSecurityTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a case has its own
    /// certificates and Dispose releases them when it ends.
    /// </summary>
    private readonly TestCertificates certificates = new();

    public void Dispose() => certificates.Dispose();

    public static TheoryData<string> Forms => new() { "pkcs12", "pem" };

    /// <summary>
    /// PEM needs two paths, certificate and key; any other form takes the PKCS#12 branch, where one
    /// file comes with a password.
    /// </summary>
    private Action<Config.GameServerOptions> WithCertificate(string form) => o =>
    {
        if (form == "pem")
        {
            o.TlsCertificate = certificates.PemPath;
            o.TlsKey = certificates.KeyPath;
        }
        else
        {
            o.TlsCertificate = certificates.Pkcs12Path;
            o.TlsPassword = TestCertificates.Password;
        }
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public async Task A_client_that_checks_the_certificate_plays_over_TLS(string form)
    {
        await using TestServer server = await TestServer.StartAsync(WithCertificate(form));
        string? seen = null;
        await using ProtocolClient player = await ProtocolClient.ConnectAsync(server.Port, "9101", secure: network => Handshake(network, c => seen = c));

        // Stays null if the handshake callback never ran, so this also fails when the client got
        // through without TLS.
        Assert.Equal(certificates.Fingerprint, seen);
        await player.SendAsync(Requests.Plain(MessageTypes.check_inbox, "9101"));
        await player.WaitForAsync<MessageRequests>(MessageTypes.inbox_data);
        Assert.Contains(server.Log.Lines, l => l.Contains(certificates.Fingerprint, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_plain_client_gets_not_a_byte_of_the_game_and_the_server_goes_on()
    {
        await using TestServer server = await TestServer.StartAsync(WithCertificate("pem"));
        using (var plain = new TcpClient())
        {
            await plain.ConnectAsync(IPAddress.Loopback, server.Port);
            // What a plain client says is no TLS hello: the server drops it without a welcome.
            await plain.GetStream().WriteAsync(new byte[] { 0, 0, 0, 5, 0, 0, 0, 1, 9 });
            // Returns once the server has closed or reset the connection. The check looks for the
            // welcome text and not for silence, so bytes of the TLS layer itself would not fail
            // it.
            byte[] heard = await ReadAllAsync(plain.GetStream());
            Assert.DoesNotContain("Welcome", System.Text.Encoding.ASCII.GetString(heard), StringComparison.Ordinal);
        }

        await using ProtocolClient after = await ProtocolClient.ConnectAsync(server.Port, "9102", secure: network => Handshake(network, _ => { }));
        Assert.False(after.Closed.IsCompleted);
    }

    [Fact]
    public async Task A_client_that_never_starts_the_handshake_is_cut()
    {
        // The handshake deadline runs on this clock and passes only when the test advances it,
        // while the waits below and the limit in ReadAllAsync run on real time.
        var time = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(DateTimeOffset.UtcNow);
        await using TestServer server = await TestServer.StartAsync(WithCertificate("pem"), time);
        using var silent = new TcpClient();
        await silent.ConnectAsync(IPAddress.Loopback, server.Port);
        // The server starts the deadline as it takes the connection, right after it logs it; the clock is stepped
        // past the deadline then, and once more should the step have come a moment before the deadline began.
        await server.Log.WaitForAsync("connect #");
        Task<byte[]> read = ReadAllAsync(silent.GetStream());
        for (int step = 0; step < 2 && !read.IsCompleted; step++)
        {
            time.Advance(ServerTls.HandshakeDeadline + TimeSpan.FromSeconds(1));
            await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(2)));
        }

        // Awaiting the read also brings out its own failure if the connection was still open after
        // the limit.
        Assert.Empty(await read);
    }

    [Fact]
    public async Task The_relay_beside_a_TLS_game_server_speaks_TLS_only()
    {
        // Port 0 lets the system pick a free port; relay.Port then tells which one.
        await using VoiceRelayHost relay = await VoiceRelayHost.StartAsync(new VoiceRelayOptions
        {
            Port = 0, SigningKey = "relay-test-signing-key-0123456789",
            Tls = ServerTls.FromFiles(certificates.PemPath, certificates.KeyPath, null),
        }, new TestLog());

        using (var plain = new TcpClient())
        {
            await plain.ConnectAsync(IPAddress.Loopback, relay.Port);
            await plain.GetStream().WriteAsync(new byte[] { 1, 0, 0, 0, 4, 1, 2, 3, 4 });
            // Stricter than the check on the game server: here not a single byte may come back.
            Assert.Empty(await ReadAllAsync(plain.GetStream()));
        }

        using var secure = new TcpClient();
        await secure.ConnectAsync(IPAddress.Loopback, relay.Port);
        string? seen = null;
        await using Stream tls = await Handshake(secure.GetStream(), c => seen = c);
        Assert.Equal(certificates.Fingerprint, seen);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("no key")]
    public async Task A_certificate_that_cannot_be_used_stops_the_start(string fault)
    {
        // The "no key" case passes the certificate's file as the key file. Either fault has to
        // come out of StartAsync itself, so there is no server to dispose.
        var error = await Assert.ThrowsAsync<Velkarn.Rules.Identity.CertificateSettingException>(() => TestServer.StartAsync(o =>
        {
            o.TlsCertificate = fault == "missing" ? certificates.PemPath + ".gone" : certificates.PemPath;
            o.TlsKey = fault == "missing" ? certificates.KeyPath : certificates.PemPath;
        }));
        Assert.Contains("server.crt", error.Message);
    }

    /// <summary>A TLS handshake that accepts only the test certificate, reporting its fingerprint.</summary>
    private static async Task<Stream> Handshake(NetworkStream network, Action<string> saw)
    {
        var tls = new SslStream(network, false, (_, certificate, _, _) =>
        {
            // SHA-256 over the raw certificate, 32 bytes, written as 64 upper-case hex digits; it
            // must have the same form as TestCertificates.Fingerprint for the comparison to work.
            string fingerprint = Convert.ToHexString(SHA256.HashData(certificate!.GetRawCertData()));
            saw(fingerprint);
            return true;
        });
        await tls.AuthenticateAsClientAsync(new SslClientAuthenticationOptions
        {
            TargetHost = "velkarn.test", EnabledSslProtocols = SslProtocols.Tls12 | SslProtocols.Tls13,
        });
        return tls;
    }

    private static async Task<byte[]> ReadAllAsync(NetworkStream stream)
    {
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(15));
        var all = new MemoryStream();
        var buffer = new byte[4096];
        try
        {
            // A read of 0 bytes means the server closed its side. After a reset, the bytes that
            // came before it are still returned.
            int n;
            while ((n = await stream.ReadAsync(buffer, cancel.Token)) > 0) all.Write(buffer, 0, n);
        }
        catch (IOException)
        {
            // reset by the server: as good as closed
        }
        catch (OperationCanceledException)
        {
            // Assert.Fail throws, so a connection left open fails the test and never passes for an
            // empty answer.
            Assert.Fail("the server kept the connection open");
        }
        return all.ToArray();
    }
}
