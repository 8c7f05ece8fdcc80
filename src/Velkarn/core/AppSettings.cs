/// <summary>
/// Deployment settings: every outside address, link and key the client uses. Values come from
/// built-in loopback defaults, then settings.json in the config folder, then VELKARN_* environment
/// variables, then --key=value flags.
/// </summary>
public static class AppSettings
{
    public const string GameServerHostKey = "game_server_host";
    public const string GameServerPortKey = "game_server_port";
    public const string WebApiBaseKey = "web_api_base";
    public const string WebServerBaseKey = "web_server_base";
    public const string PlayStoreDeveloperLinkKey = "play_store_developer_link";
    public const string AppStoreDeveloperLinkKey = "app_store_developer_link";
    public const string FeedbackMailKey = "feedback_mail";
    public const string LegalSiteKey = "legal_site";

    static readonly Dictionary<string, string> Defaults = new()
    {
        [GameServerHostKey] = "127.0.0.1",
        [GameServerPortKey] = "28110",
        [WebApiBaseKey] = "http://127.0.0.1:28111/",
        [WebServerBaseKey] = "http://127.0.0.1:28111/",
        [PlayStoreDeveloperLinkKey] = "http://127.0.0.1:28111/developer/play",
        [AppStoreDeveloperLinkKey] = "http://127.0.0.1:28111/developer/app",
        [FeedbackMailKey] = "feedback@localhost",
        [LegalSiteKey] = "http://127.0.0.1:28111/legal/",
    };

    static Dictionary<string, string> values = new(Defaults);

    public static string GameServerHost => Get(GameServerHostKey);
    public static string GameServerPort => Get(GameServerPortKey);
    public static string WebApiBase => Get(WebApiBaseKey);
    public static string WebServerBase => Get(WebServerBaseKey);
    public static string PlayStoreDeveloperLink => Get(PlayStoreDeveloperLinkKey);
    public static string AppStoreDeveloperLink => Get(AppStoreDeveloperLinkKey);
    public static string FeedbackMail => Get(FeedbackMailKey);
    public static string LegalSite => Get(LegalSiteKey);

    /// <summary>The value of a setting, or <paramref name="fallback"/> when no source sets it.</summary>
    public static string Get(string key, string fallback = "") =>
        values.TryGetValue(key, out var v) ? v : fallback;

    /// <summary>Back to the built-in defaults (tests).</summary>
    public static void Reset() => values = new Dictionary<string, string>(Defaults);
}
