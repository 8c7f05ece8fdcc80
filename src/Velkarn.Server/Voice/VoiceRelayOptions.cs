using System.Net;

namespace Velkarn.Server.Voice;

/// <summary>Where the voice relay listens, the key its tokens are signed with (a secret: never logged) and its guards.</summary>
public sealed class VoiceRelayOptions
{
    public const int DefaultPort = 28112;
    public string Address { get; set; } = IPAddress.Loopback.ToString();
    public int Port { get; set; } = DefaultPort;
    public string SigningKey { get; set; } = string.Empty;
    public string Issuer { get; set; } = "velkarn";

    /// <summary>TLS on every member's connection; null keeps them plain.</summary>
    public Velkarn.Server.Connections.ServerTls? Tls { get; set; }

    /// <summary>A connection that has not logged in by then is cut.</summary>
    public TimeSpan LoginDeadline { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>How long a frame may take to arrive once its first byte is in; a trickling sender is cut then.</summary>
    public TimeSpan FrameDeadline { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Frames a member may send each second: one talker with 10 ms packets, about a second of sound a second.</summary>
    public double FramesPerSecond { get; set; } = 100;

    /// <summary>Frames a member may send at once after a quiet spell (a late burst from a stalled network).</summary>
    public int FrameBurst { get; set; } = 50;

    /// <summary>Connections held at once (the process's descriptor pool may allow fewer).</summary>
    public int MaxConnections { get; set; } = 2000;

    /// <summary>Connections held at once from one address; copies of the game on one machine share theirs.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 16;

    /// <summary>
    /// From VELKARN_VOICE_SIGNING_KEY, VELKARN_VOICE_PORT, VELKARN_VOICE_ADDRESS and VELKARN_VOICE_ISSUER (the key
    /// falls back to <paramref name="fallbackKey"/>, the game server's voice key); null without a key.
    /// </summary>
    public static VoiceRelayOptions? FromEnvironment(string? fallbackKey = null)
    {
        string? key = Environment.GetEnvironmentVariable("VELKARN_VOICE_SIGNING_KEY");
        if (string.IsNullOrEmpty(key))
            key = fallbackKey;
        if (string.IsNullOrEmpty(key))
            return null;
        var options = new VoiceRelayOptions { SigningKey = key };
        if (int.TryParse(Environment.GetEnvironmentVariable("VELKARN_VOICE_PORT"), out int port))
            options.Port = port;
        if (Environment.GetEnvironmentVariable("VELKARN_VOICE_ADDRESS") is { Length: > 0 } address)
            options.Address = address;
        if (Environment.GetEnvironmentVariable("VELKARN_VOICE_ISSUER") is { Length: > 0 } issuer)
            options.Issuer = issuer;
        return options;
    }
}
