using System.Security.Cryptography.X509Certificates;

namespace Velkarn.Rules.Identity;

/// <summary>A server's TLS certificate as settings name it, shared by every listener that offers TLS.</summary>
public static class CertificateFiles
{
    /// <summary>
    /// A PKCS#12 file (with its password, if any), or a PEM certificate with its PEM key in <paramref name="keyPath"/>.
    /// Throws <see cref="CertificateSettingException"/> when the files cannot be read or hold no private key.
    /// </summary>
    public static X509Certificate2 Load(string certificatePath, string? keyPath, string? password)
    {
        try
        {
            return Read(certificatePath, keyPath, password);
        }
        catch (Exception e) when (e is System.Security.Cryptography.CryptographicException or IOException
                                      or UnauthorizedAccessException or ArgumentException)
        {
            throw new CertificateSettingException($"the TLS certificate {certificatePath} cannot be used: {e.Message}", e);
        }
    }

    private static X509Certificate2 Read(string certificatePath, string? keyPath, string? password)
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

/// <summary>The configured certificate cannot serve: the server stops at start with this message.</summary>
public sealed class CertificateSettingException(string message, Exception inner) : Exception(message, inner);
