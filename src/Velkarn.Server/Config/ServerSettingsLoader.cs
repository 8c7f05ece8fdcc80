/*
 * Turns text from three sources into typed options through one table of setters keyed by setting
 * name. Load starts from the defaults, then applies the settings file, the environment and the
 * flags in that order, so a later source overwrites the settings it names. Values from every
 * source pass through Apply, which reports a FormatException from a setter as an
 * ArgumentException, the type the cluster program catches to print the message and exit.
 */
using System.Globalization;
using System.Text.Json;
using QuillonFamilyGames.Sequence;

namespace Velkarn.Server.Config;

/// <summary>
/// Builds <see cref="GameServerOptions"/> from, in rising priority: a JSON settings file, environment
/// variables (VELKARN_SERVER_ + the upper-case name) and command-line flags (--name value, the name
/// in kebab case). Times are given in seconds.
/// </summary>
public static class ServerSettingsLoader
{
    public const string EnvironmentPrefix = "VELKARN_SERVER_";

    /// <summary>
    /// Keys ignore case, so Port in the file and --PORT both find port. A setter throws
    /// FormatException for text it cannot accept. Times go through Seconds except bot-think-ms,
    /// which takes whole milliseconds from 1 to 1000.
    /// </summary>
    private static readonly Dictionary<string, Action<GameServerOptions, string>> Setters =
        new(StringComparer.OrdinalIgnoreCase)
        {
            ["address"] = (o, v) => o.Address = v,
            ["port"] = (o, v) => o.Port = ParseInt(v, 0, 65535),
            ["inbox-db"] = (o, v) => o.InboxDatabasePath = v,
            ["bot-fill-seconds"] = (o, v) => o.BotFillDelay = Seconds(v),
            ["bot-fill-level"] = (o, v) => o.BotFillLevel = BotLevels.Parse(v) ?? throw new FormatException($"bot-fill-level {v}: easy, normal or hard"),
            ["bot-think-ms"] = (o, v) => o.BotThinkBudget = TimeSpan.FromMilliseconds(ParseInt(v, 1, 1000)),
            ["clock-seconds"] = (o, v) => o.ClockInterval = Seconds(v),
            ["turn-gap-seconds"] = (o, v) => o.TurnGap = Seconds(v),
            ["bot-move-seconds"] = (o, v) => o.BotMoveDelay = Seconds(v),
            ["match-start-seconds"] = (o, v) => o.MatchStartTimeout = Seconds(v),
            ["linger-seconds"] = (o, v) => o.FinishedRoomLinger = Seconds(v),
            ["rematch-seconds"] = (o, v) => o.RematchWindow = Seconds(v),
            ["idle-seconds"] = (o, v) => o.IdleTimeout = Seconds(v),
            ["max-message-size"] = (o, v) => o.MaxMessageSize = ParseInt(v, 64, 16 * 1024 * 1024),
            ["messages-per-second"] = (o, v) => o.MessagesPerSecond = ParseDouble(v),
            ["message-burst"] = (o, v) => o.MessageBurst = ParseInt(v, 1, int.MaxValue),
            ["send-queue-messages"] = (o, v) => o.SendQueueMessages = ParseInt(v, 1, int.MaxValue),
            ["send-queue-bytes"] = (o, v) => o.SendQueueBytes = ParseInt(v, 1024, int.MaxValue),
            ["frame-deadline-seconds"] = (o, v) => o.FrameDeadline = Seconds(v),
            ["max-connections"] = (o, v) => o.MaxConnections = ParseInt(v, 1, int.MaxValue),
            ["max-connections-per-address"] = (o, v) => o.MaxConnectionsPerAddress = ParseInt(v, 1, int.MaxValue),
            ["admin-grace-seconds"] = (o, v) => o.AdminGrace = Seconds(v),
            ["token-key"] = (o, v) => o.TokenKey = v,
            ["voice-signing-key"] = (o, v) => o.VoiceSigningKey = v,
            ["voice-issuer"] = (o, v) => o.VoiceIssuer = v,
            ["log-connections"] = (o, v) => o.LogConnections = bool.Parse(v),
            ["metrics"] = (o, v) => o.Metrics = bool.Parse(v),
            ["metrics-address"] = (o, v) => o.MetricsAddress = System.Net.IPAddress.Parse(v).ToString(),
            ["metrics-port"] = (o, v) => o.MetricsPort = ParseInt(v, 0, 65535),
            ["log-level"] = (o, v) => o.LogLevel = Hosting.ServerLogging.ParseLevel(v),
            ["tls-certificate"] = (o, v) => o.TlsCertificate = v,
            ["tls-key"] = (o, v) => o.TlsKey = v,
            ["tls-password"] = (o, v) => o.TlsPassword = v,
        };

    /// <summary>
    /// The config flag is not among these, because it names the file to read and sets no option.
    /// </summary>
    public static IReadOnlyCollection<string> Names => Setters.Keys;

    /// <summary>The settings file used when no --config flag names one.</summary>
    public static string DefaultSettingsFile()
    {
        // GetFolderPath gives an empty string when the folder does not exist; the path then
        // becomes relative to the working directory.
        string root = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        return Path.Combine(string.IsNullOrEmpty(root) ? "." : root, "Velkarn", "server.json");
    }

    /// <param name="standalone">A program of its own (not the client's built-in server): metrics on unless set off.</param>
    public static GameServerOptions Load(IReadOnlyList<string> args, IDictionary<string, string?>? environment = null,
        bool standalone = false)
    {
        var options = new GameServerOptions { Metrics = standalone };
        Dictionary<string, string> flags = ParseFlags(args);

        // config has no setter, so it must leave the flags before the last loop hands them to
        // Apply, which would refuse it as unknown.
        string file = flags.Remove("config", out string? named) ? named : DefaultSettingsFile();
        if (File.Exists(file))
        {
            ApplyFile(options, file);
        }
        else if (named is not null)
        {
            // A missing default file just leaves the defaults in place, but a path the user named
            // must exist.
            throw new ArgumentException($"Settings file not found: {file}");
        }

        environment ??= ReadEnvironment();
        foreach (string name in Setters.Keys)
        {
            // max-connections becomes VELKARN_SERVER_MAX_CONNECTIONS. Going from known names to
            // variables means a misspelt variable is ignored, while a misspelt flag or file
            // property throws.
            string key = EnvironmentPrefix + name.Replace('-', '_').ToUpperInvariant();
            // An empty variable counts as unset, so it cannot blank a value from the file; a flag
            // such as --voice-issuer= can.
            if (environment.TryGetValue(key, out string? value) && !string.IsNullOrEmpty(value))
            {
                Apply(options, name, value);
            }
        }

        foreach ((string name, string value) in flags)
        {
            Apply(options, name, value);
        }

        return options;
    }

    private static void ApplyFile(GameServerOptions options, string file)
    {
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(file));
        foreach (JsonProperty property in doc.RootElement.EnumerateObject())
        {
            // Setters take text, so numbers and booleans are passed on as they are written in the
            // JSON: the number 28110 arrives as the text 28110.
            string value = property.Value.ValueKind == JsonValueKind.String
                ? property.Value.GetString() ?? string.Empty
                : property.Value.GetRawText();
            Apply(options, property.Name, value);
        }
    }

    private static void Apply(GameServerOptions options, string name, string value)
    {
        if (!Setters.TryGetValue(name, out var setter))
        {
            throw new ArgumentException($"Unknown setting '{name}'. Known: {string.Join(", ", Setters.Keys)}");
        }

        try
        {
            setter(options, value);
        }
        catch (FormatException e)
        {
            // A key's value is a secret: never echo it.
            string shown = name.Contains("key", StringComparison.OrdinalIgnoreCase) || name.Contains("password", StringComparison.OrdinalIgnoreCase)
                ? "(hidden)" : value;
            // A port of 70000 is reported as a bad value for 'port', with the setter's range
            // message kept in the inner exception.
            throw new ArgumentException($"Bad value for '{name}': {shown}", e);
        }
    }

    /// <summary>
    /// Accepts --name value and --name=value. Each flag needs a value, so switches are written
    /// --metrics true; a repeated flag keeps its last value.
    /// </summary>
    private static Dictionary<string, string> ParseFlags(IReadOnlyList<string> args)
    {
        var flags = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal))
            {
                throw new ArgumentException($"Unexpected argument '{arg}'");
            }

            string name = arg[2..];
            string? value = null;
            int eq = name.IndexOf('=');
            if (eq >= 0)
            {
                // Only the first equals sign splits, so --inbox-db=Host=db keeps Host=db whole as
                // the value.
                value = name[(eq + 1)..];
                name = name[..eq];
            }
            else if (i + 1 < args.Count)
            {
                // The next argument is taken whatever it starts with, which lets
                // --turn-gap-seconds -1 reach Seconds and be refused there as negative. The
                // increment stops the loop from reading the value as a flag.
                value = args[++i];
            }

            flags[name] = value ?? throw new ArgumentException($"Flag --{name} needs a value");
        }

        return flags;
    }

    private static Dictionary<string, string?> ReadEnvironment()
    {
        var result = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (System.Collections.DictionaryEntry entry in Environment.GetEnvironmentVariables())
        {
            if (entry.Key is string key && key.StartsWith(EnvironmentPrefix, StringComparison.Ordinal))
            {
                result[key] = entry.Value as string;
            }
        }

        return result;
    }

    /// <summary>
    /// Both bounds are allowed values. Out of range throws FormatException because that is the type
    /// Apply catches to name the setting.
    /// </summary>
    private static int ParseInt(string value, int min, int max)
    {
        int parsed = int.Parse(value, NumberStyles.Integer, CultureInfo.InvariantCulture);
        return parsed < min || parsed > max ? throw new FormatException($"{parsed} outside {min}..{max}") : parsed;
    }

    /// <summary>
    /// The invariant culture makes 0.5 read the same on every machine; a comma as decimal mark is
    /// refused.
    /// </summary>
    private static double ParseDouble(string value) =>
        double.Parse(value, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>
    /// Fractions count, so 0.5 gives 500 ms. Zero is accepted and a negative number is refused.
    /// </summary>
    private static TimeSpan Seconds(string value)
    {
        double seconds = ParseDouble(value);
        return seconds < 0 ? throw new FormatException("negative time") : TimeSpan.FromSeconds(seconds);
    }
}
