using System.Security.Cryptography.X509Certificates;

namespace Velkarn.Rules.Identity;

/// <summary>A server's TLS certificate as settings name it, shared by every listener that offers TLS.</summary>
public static class CertificateFiles
{
    /// <summary>
    /// A PKCS#12 file (with its password, if any), or a PEM certificate with its PEM key in <paramref name="keyPath"/>.
    /// Throws when the files cannot be read or hold no private key.
    /// </summary>
    public static X509Certificate2 Load(string certificatePath, string? keyPath, string? password)
    {
        X509Certificate2 certificate;
        if (!string.IsNullOrWhiteSpace(keyPath))
        {
            using var pem = X509Certificate2.CreateFromPemFile(certificatePath, keyPath);
            // A key read from PEM is ephemeral, which some platforms' TLS cannot use: it is made a stored one.
            certificate = X509CertificateLoader.LoadPkcs12(pem.Export(X509ContentType.Pkcs12), password: null);
        }
        else
        {
            certificate = X509CertificateLoader.LoadPkcs12FromFile(certificatePath, string.IsNullOrEmpty(password) ? null : password);
        }

        if (!certificate.HasPrivateKey)
        {
            certificate.Dispose();
            throw new ArgumentException($"the certificate in {certificatePath} has no private key");
        }

        return certificate;
    }
}
