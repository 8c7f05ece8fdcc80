using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>
/// TLS from the client to the game server and the voice relay, and the certificate check of every secure
/// connection (the web API's too). Under "server_tls" = "auto" a remote game server and relay are reached
/// over TLS when the player was given an https web API address (the operator's sign that the servers carry
/// a certificate) and plainly when given an http one, so a friend's plain server on a LAN works as before;
/// a loopback one (the built-in servers) stays plain. "on" and "off" decide for every host. The server's certificate must be
/// trusted by the system and name the host, or, for a self-hosted server, have the SHA-256 fingerprint
/// given in "server_certificate_sha256" (several may be given, separated by commas); once a fingerprint is
/// given, only certificates that have one of them are accepted.
/// </summary>
public static class TransportSecurity
{
    public const string ModeKey = "server_tls";
    public const string PinsKey = "server_certificate_sha256";

    /// <summary>Whether a connection to this host goes over TLS under the given mode ("auto", "on", "off").</summary>
    public static bool UsesTls(string host, string mode, string webApiBase) => mode.Trim().ToLowerInvariant() switch
    {
        "on" or "true" => true,
        "off" or "false" => false,
        _ => !IsLoopback(host) && webApiBase.Trim().StartsWith("https://", StringComparison.OrdinalIgnoreCase),
    };

    public static bool UsesTls(string host) =>
        UsesTls(host, AppSettings.Get(ModeKey), AppSettings.Get(AppSettings.WebApiBaseKey));

    /// <summary>The fingerprints a setting lists, upper-case hex without separators.</summary>
    public static IReadOnlySet<string> ParsePins(string setting) =>
        setting.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(p => p.Replace(":", "", StringComparison.Ordinal).ToUpperInvariant())
            .Where(p => p.Length > 0)
            .ToHashSet(StringComparer.Ordinal);

    /// <summary>The check of a server certificate: a pinned fingerprint, or else a trusted chain that names the host.</summary>
    public static bool Accepts(X509Certificate? certificate, SslPolicyErrors errors, IReadOnlySet<string> pins)
    {
        if (pins.Count == 0) return errors == SslPolicyErrors.None;
        if (certificate is null) return false;
        string fingerprint = Convert.ToHexString(SHA256.HashData(certificate.GetRawCertData()));
        return pins.Contains(fingerprint);
    }

    static bool Accepts(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors) =>
        Accepts(certificate, errors, ParsePins(AppSettings.Get(PinsKey)));

    /// <summary>The stream to talk over: the socket's own, or TLS over it once the handshake has checked the server.</summary>
    public static async Task<Stream> OpenAsync(NetworkStream network, string host, CancellationToken cancel = default)
    {
        if (!UsesTls(host)) return network;
        var secure = new SslStream(network, leaveInnerStreamOpen: false, Accepts);
        try
        {
            await secure.AuthenticateAsClientAsync(new SslClientAuthenticationOptions { TargetHost = host }, cancel).ConfigureAwait(false);
            return secure;
        }
        catch
        {
            await secure.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>
    /// Gives the web API's HTTP client the same check when a fingerprint is set; without one the system's
    /// own check (trusted chain, host name) already applies.
    /// </summary>
    public static void ApplyToHttp()
    {
        if (ParsePins(AppSettings.Get(PinsKey)).Count == 0) return;
        HttpRequest.Handler = new SocketsHttpHandler
        {
            SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = Accepts },
        };
    }

    static bool IsLoopback(string host) =>
        string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)
        || (IPAddress.TryParse(host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address));
}
