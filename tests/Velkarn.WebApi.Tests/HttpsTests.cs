/*
 * Checks the move to HTTPS at two levels: the address rewriting as a plain string function, then a
 * real host started with a certificate in PKCS#12 or PEM form. The host test reads back the bound
 * address, fetches the time over TLS while recording the certificate it was shown, and then tries
 * plain HTTP on the same port. xUnit builds a new instance for each case, so each has its own
 * certificates and folder.
 */
using System.Net.Security;
using System.Security.Cryptography;
using Velkarn.Testing;

namespace Velkarn.WebApi.Tests;

/// <summary>With a certificate set the web API answers over HTTPS on every address but loopback.</summary>
public sealed class HttpsTests : IDisposable
{
    private readonly TestCertificates certificates = new();
    private readonly string folder = Path.Combine(Path.GetTempPath(), "velkarn-https-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        certificates.Dispose();
        // The address cases never create the folder; the resulting DirectoryNotFoundException is
        // an IOException, so it is swallowed too.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    public static TheoryData<string, string> Addresses => new()
    {
        { "http://0.0.0.0:28111", "https://0.0.0.0:28111" },
        { "http://192.168.1.20:28111/", "https://192.168.1.20:28111/" },
        { "http://[::]:28111", "https://[::]:28111" },
        { "http://127.0.0.1:28111/", "http://127.0.0.1:28111/" },
        { "http://localhost:28111", "http://localhost:28111" },
        { "http://[::1]:28111", "http://[::1]:28111" },
        { "https://api.example.net:443", "https://api.example.net:443" },
        { "http://127.0.0.1:28111;http://0.0.0.0:28121", "http://127.0.0.1:28111;https://0.0.0.0:28121" },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Only_addresses_beyond_loopback_are_moved_to_https(string given, string served) =>
        Assert.Equal(served, HttpsAddresses.SecureUrls(given));

    [Theory]
    [InlineData("pkcs12")]
    [InlineData("pem")]
    public async Task The_web_API_answers_over_https_with_the_certificate_set(string form)
    {
        string[] certificate = form == "pem"
            ? [$"--WebApi:TlsCertificate={certificates.PemPath}", $"--WebApi:TlsKey={certificates.KeyPath}"]
            : [$"--WebApi:TlsCertificate={certificates.Pkcs12Path}", $"--WebApi:TlsPassword={TestCertificates.Password}"];
        await using var host = new WebApiHost();
        // Port 0 lets the system pick a free port, so the real one comes from the returned
        // address. The wildcard address counts as beyond loopback, yet can still be called through
        // 127.0.0.1.
        string bound = await host.StartAsync(new WebApiHostOptions
        {
            Urls = "http://0.0.0.0:0", DatabasePath = Path.Combine(folder, "api.db"), ConsoleLog = false, Args = certificate,
        });
        int port = new Uri(bound).Port;
        Assert.StartsWith("https://", bound);

        string? seen = null;
        using var handler = new SocketsHttpHandler
        {
            SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (_, c, _, _) =>
                {
                    // Returning true accepts whatever certificate is shown, so the request alone
                    // proves nothing about it; the hash kept here is compared with the expected
                    // fingerprint afterwards.
                    seen = Convert.ToHexString(SHA256.HashData(c!.GetRawCertData()));
                    return true;
                },
            },
        };
        using var https = new HttpClient(handler);
        Assert.Contains("\"status\":true", await https.GetStringAsync($"https://127.0.0.1:{port}/Extras/GetCurrentTime"));
        Assert.Equal(certificates.Fingerprint, seen);

        using var plain = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        // Stays null when the plain request is refused with an HttpRequestException. A refusal and
        // an error page both pass, as long as the time is not in the answer; a timeout is not
        // caught and fails the test.
        string? answer = null;
        try
        {
            using var response = await plain.GetAsync($"http://127.0.0.1:{port}/Extras/GetCurrentTime");
            answer = await response.Content.ReadAsStringAsync();
        }
        catch (HttpRequestException)
        {
        }
        Assert.DoesNotContain("currentTime", answer ?? "");
    }
}
