using System.Collections;
using System.Text.Json;
using Velkarn.Platform;

/// <summary>
/// Deployment settings: every outside address, link and key the client uses. Each value comes from the
/// first source that sets it: a --key=value flag, a VELKARN_KEY environment variable, settings.json in
/// the config folder, the built-in loopback default (which matches the embedded servers).
/// </summary>
public static class AppSettings
{
    public const string FileName = "settings.json";
    public const string EnvironmentPrefix = "VELKARN_";

    public const string GameServerHostKey = "game_server_host";
    public const string GameServerPortKey = "game_server_port";
    public const string WebApiBaseKey = "web_api_base";
    public const string WebServerBaseKey = "web_server_base";
    public const string PlayStoreDeveloperLinkKey = "play_store_developer_link";
    public const string AppStoreDeveloperLinkKey = "app_store_developer_link";
    public const string FeedbackMailKey = "feedback_mail";
    public const string LegalSiteKey = "legal_site";
    public const string AdAppKeyKey = "ad_app_key";
    public const string AdsRewardedReadyKey = "ads_rewarded_ready";
    public const string AdsInterstitialReadyKey = "ads_interstitial_ready";
    public const string AdsShowFailsKey = "ads_show_fails";
    public const string AdCountdownSecondsKey = "ad_countdown_seconds";
    public const string PlayStoreLinkKey = "play_store_link";
    public const string AppStoreLinkKey = "app_store_link";
    public const string EmbeddedServersKey = "embedded_servers";

    static readonly Dictionary<string, string> Defaults = new(StringComparer.OrdinalIgnoreCase)
    {
        [GameServerHostKey] = "127.0.0.1",
        [GameServerPortKey] = "28110",
        [WebApiBaseKey] = "http://127.0.0.1:28111/",
        [WebServerBaseKey] = "http://127.0.0.1:28111/",
        [PlayStoreDeveloperLinkKey] = "http://127.0.0.1:28111/developer/play",
        [AppStoreDeveloperLinkKey] = "http://127.0.0.1:28111/developer/app",
        [FeedbackMailKey] = "feedback@localhost",
        [LegalSiteKey] = "http://127.0.0.1:28111/legal/",
        [AdsRewardedReadyKey] = "True",
        [AdsInterstitialReadyKey] = "True",
        [AdsShowFailsKey] = "False",
        [AdCountdownSecondsKey] = "5",
        [PlayStoreLinkKey] = "http://127.0.0.1:28111/store/play",
        [AppStoreLinkKey] = "http://127.0.0.1:28111/store/app",
        [EmbeddedServersKey] = "true",
        // 0: the built-in game server serves no metrics; a port: /metrics, /healthz and /readyz on loopback there.
        ["embedded_metrics_port"] = "0",
        // Voice chat: the relay beside the game server. The servers hold the signing key; the game asks the game
        // server for its tokens. Packets of 10 ms keep mouth-to-ear short; 20 ms halves the packet rate.
        ["voice_endpoint"] = "tcp://127.0.0.1:28112/api2",
        ["voice_packet_ms"] = "10",
        ["voice_domain"] = "velkarn.local",
        ["voice_issuer"] = "velkarn",
        ["voice_microphone_permission"] = "granted",
        // TLS to a remote game server and relay; loopback stays plain. No fingerprint: the system's trust decides.
        ["server_tls"] = "auto",
    };

    sealed class State
    {
        public Dictionary<string, string>? values;
    }

    static State S => AppInstance.Current.Part<State>();


    public static string GameServerHost => Get(GameServerHostKey);
    public static string GameServerPort => Get(GameServerPortKey);
    public static string WebApiBase => Get(WebApiBaseKey);
    public static string WebServerBase => Get(WebServerBaseKey);
    public static string PlayStoreDeveloperLink => Get(PlayStoreDeveloperLinkKey);
    public static string AppStoreDeveloperLink => Get(AppStoreDeveloperLinkKey);
    public static string FeedbackMail => Get(FeedbackMailKey);
    public static string LegalSite => Get(LegalSiteKey);
    /// <summary>The ad layer's application key; no built-in value (our desktop layer needs none).</summary>
    public static string AdAppKey => Get(AdAppKeyKey);

    /// <summary>The ad layer has a rewarded ad to show (tests and offline demos say no).</summary>
    public static bool AdsRewardedReady => Switch(AdsRewardedReadyKey, true);

    /// <summary>Loading an interstitial succeeds.</summary>
    public static bool AdsInterstitialReady => Switch(AdsInterstitialReadyKey, true);

    /// <summary>Every show request fails with the layer's error, as a broken ad network would.</summary>
    public static bool AdsShowFails => Switch(AdsShowFailsKey, false);

    /// <summary>Seconds an ad card counts down before a rewarded ad has been earned.</summary>
    public static float AdCountdownSeconds =>
        float.TryParse(Get(AdCountdownSecondsKey), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var s) && s >= 0 && s <= 60 ? s : 5f;

    static bool Switch(string key, bool fallback) => bool.TryParse(Get(key).Trim(), out var on) ? on : fallback;

    public static string PlayStoreLink => Get(PlayStoreLinkKey);
    public static string AppStoreLink => Get(AppStoreLinkKey);

    /// <summary>Whether the client may host the servers itself when nothing answers on this machine.</summary>
    public static bool EmbeddedServersEnabled =>
        Get(EmbeddedServersKey, "true").Trim().ToLowerInvariant() is not ("false" or "off" or "0" or "no");

    /// <summary>
    /// The value of a setting (keys ignore case), or <paramref name="fallback"/> when no source sets it.
    /// Reads settings.json and the environment on first use if <see cref="Load"/> has not run.
    /// </summary>
    public static string Get(string key, string fallback = "")
    {
        S.values ??= Build(Array.Empty<string>(), DefaultFilePath(), Environment.GetEnvironmentVariables());
        return S.values.TryGetValue(key, out var v) ? v : fallback;
    }

    /// <summary>
    /// Reads all sources once; the app calls this with its command line before anything reads a setting.
    /// A file that is not a JSON object of values is ignored with one logged error.
    /// </summary>
    public static void Load(string[] args, string? settingsFile = null, IDictionary? environment = null) =>
        S.values = Build(args, settingsFile ?? DefaultFilePath(), environment ?? Environment.GetEnvironmentVariables());

    /// <summary>Forget every loaded value; the next read loads again (tests).</summary>
    public static void Reset() => S.values = null;

    /// <summary>Keys whose values must never reach a log or the screen.</summary>
    public static bool IsSecret(string key)
    {
        var k = key.ToLowerInvariant();
        return k.Contains("key") || k.Contains("secret") || k.Contains("token") || k.Contains("password");
    }

    static Dictionary<string, string> Build(string[] args, string? file, IDictionary environment)
    {
        var result = new Dictionary<string, string>(Defaults, StringComparer.OrdinalIgnoreCase);
        if (file != null) ReadFile(file, result);
        foreach (DictionaryEntry entry in environment)
        {
            if (entry.Key is string name && entry.Value is string value
                && name.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase))
                result[name[EnvironmentPrefix.Length..]] = value;
        }
        foreach (var arg in args)
        {
            if (!arg.StartsWith("--", StringComparison.Ordinal)) continue;
            var eq = arg.IndexOf('=');
            if (eq <= 2) continue;
            result[arg[2..eq].Replace('-', '_')] = arg[(eq + 1)..];
        }
        return result;
    }

    static void ReadFile(string file, Dictionary<string, string> into)
    {
        if (!File.Exists(file)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("the top level is not an object");
            var read = new Dictionary<string, string>();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                read[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString()!,
                    JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => p.Value.GetRawText(),
                    _ => throw new JsonException($"setting {p.Name} is not a text, number or switch"),
                };
            }
            foreach (var (k, v) in read) into[k] = v;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // Only the reason is logged: the file may hold keys, and a parse error can quote its text.
            Debug.LogError($"Settings file {file} is unreadable, using the built-in settings ({e.GetType().Name})");
        }
    }

    static string? DefaultFilePath()
    {
        try
        {
            return Path.Combine(Application.configPath, FileName);
        }
        catch (Exception e)
        {
            Debug.LogError($"No config folder for {FileName}: {e.Message}");
            return null;
        }
    }
}
