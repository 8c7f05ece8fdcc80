using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;

namespace Velkarn.Server.Connections;

/// <summary>
/// TLS for a listener that has a certificate: each accepted socket is wrapped before the first byte of the
/// protocol goes either way. Without a certificate a listener stays plain (the default on a player's machine).
/// </summary>
public sealed class ServerTls
{
    /// <summary>A client that has not finished the handshake by then is cut, as a trickled frame is.</summary>
    public static readonly TimeSpan HandshakeDeadline = TimeSpan.FromSeconds(10);

    private readonly SslServerAuthenticationOptions options;

    private ServerTls(X509Certificate2 certificate)
    {
        Certificate = certificate;
        options = new SslServerAuthenticationOptions
        {
            ServerCertificateContext = SslStreamCertificateContext.Create(certificate, additionalCertificates: null),
            ClientCertificateRequired = false,
            EnabledSslProtocols = SslProtocols.Tls12 | SslProtocols.Tls13,
            CertificateRevocationCheckMode = X509RevocationMode.NoCheck,
        };
    }

    public X509Certificate2 Certificate { get; }

    /// <summary>
    /// The certificate named by the settings: a PKCS#12 file (with its password, if any), or a PEM
    /// certificate with its PEM key beside it. Null when no certificate is set.
    /// </summary>
    public static ServerTls? FromFiles(string? certificatePath, string? keyPath, string? password)
    {
        return string.IsNullOrWhiteSpace(certificatePath)
            ? null
            : new ServerTls(Velkarn.Rules.Identity.CertificateFiles.Load(certificatePath, keyPath, password));
    }

    /// <summary>The stream the protocol runs over: the socket itself, or TLS over it once the handshake is done.</summary>
    public static async Task<Stream> OpenAsync(ServerTls? tls, Socket socket, TimeProvider time, bool ownsSocket)
    {
        var network = new NetworkStream(socket, ownsSocket);
        if (tls is null) return network;
        var secure = new SslStream(network, leaveInnerStreamOpen: false);
        try
        {
            using var deadline = new CancellationTokenSource(HandshakeDeadline, time);
            await secure.AuthenticateAsServerAsync(tls.options, deadline.Token).ConfigureAwait(false);
            return secure;
        }
        catch
        {
            await secure.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }
}
