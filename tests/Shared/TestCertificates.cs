using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Velkarn.Testing;

/// <summary>
/// Self-signed certificates made on the spot, as a self-hosting operator would make one, written as the
/// servers' settings name them: a PKCS#12 file, or a PEM certificate and key.
/// </summary>
public sealed class TestCertificates : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "velkarn-certs-" + Guid.NewGuid().ToString("N"));

    public TestCertificates(string subject = "CN=velkarn.test")
    {
        Directory.CreateDirectory(folder);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest(subject, key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("velkarn.test");
        names.AddIpAddress(System.Net.IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using X509Certificate2 made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));

        Pkcs12Path = Path.Combine(folder, "server.pfx");
        File.WriteAllBytes(Pkcs12Path, made.Export(X509ContentType.Pkcs12, Password));
        PemPath = Path.Combine(folder, "server.crt");
        File.WriteAllText(PemPath, made.ExportCertificatePem());
        KeyPath = Path.Combine(folder, "server.key");
        File.WriteAllText(KeyPath, key.ExportPkcs8PrivateKeyPem());
        Fingerprint = Convert.ToHexString(SHA256.HashData(made.RawData));
    }

    public const string Password = "test-password";

    public string Pkcs12Path { get; }

    public string PemPath { get; }

    public string KeyPath { get; }

    /// <summary>SHA-256 of the certificate, upper-case hex: what a client pins.</summary>
    public string Fingerprint { get; }

    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
