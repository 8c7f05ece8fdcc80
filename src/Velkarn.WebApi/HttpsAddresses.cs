namespace Velkarn.WebApi;

/// <summary>Where the web API serves HTTPS once a certificate is set.</summary>
public static class HttpsAddresses
{
    /// <summary>
    /// The addresses to serve once a certificate is set: every http address that is not loopback becomes
    /// https on the same port; loopback ones stay as given (the built-in pair and a local proxy stay plain).
    /// </summary>
    public static string SecureUrls(string urls) => string.Join(';', urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
        .Select(url => url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) && !IsLoopback(url) ? "https://" + url["http://".Length..] : url));

    private static bool IsLoopback(string url)
    {
        var rest = url["http://".Length..];
        var host = rest.StartsWith('[') ? rest[1..Math.Max(1, rest.IndexOf(']'))] : rest.Split(':', '/')[0];
        return host.Equals("localhost", StringComparison.OrdinalIgnoreCase)
            || (System.Net.IPAddress.TryParse(host, out var address) && System.Net.IPAddress.IsLoopback(address));
    }
}
