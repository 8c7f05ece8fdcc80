using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Reflection;

namespace Velkarn.Platform;

/// <summary>Facts and switches about the running app.</summary>
public static class Application
{
    sealed class State
    {
        public string? _dataOverride;
        public string? _configOverride;
        public string productName = "Velkarn";
        public bool runInBackground = true;
        public bool isFocused = true;
        public int targetFrameRate = 60;
        public Action? quitting;
        public NetworkReachability? reachabilityOverride;
        public Action<string> urlOpener = StartOpener;
    }

    static State S => AppInstance.Current.Part<State>();

    static readonly string[] AllowedSchemes = { "http", "https", "mailto" };

    public static string version
    {
        get
        {
            var asm = Assembly.GetEntryAssembly();
            var info = asm?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
            if (!string.IsNullOrEmpty(info))
            {
                int plus = info.IndexOf('+');
                return plus > 0 ? info[..plus] : info;
            }
            return asm?.GetName().Version?.ToString(3) ?? "1.0.0";
        }
    }

    public static string platform => "Desktop";

    public static string installerName => "Desktop";

    public static string productName { get => S.productName; set => S.productName = value; }

    public static bool runInBackground { get => S.runInBackground; set => S.runInBackground = value; }

    public static bool isFocused { get => S.isFocused; internal set => S.isFocused = value; }

    public static bool isPlaying => GameHost.current != null;

    /// <summary>Frames a second the host aims for; 0 or less means as fast as possible.</summary>
    public static int targetFrameRate { get => S.targetFrameRate; set => S.targetFrameRate = value; }

    public static event Action? quitting { add => S.quitting += value; remove => S.quitting -= value; }

    /// <summary>
    /// The user data folder: $VELKARN_DATA_DIR, else $XDG_DATA_HOME/velkarn, else ~/.local/share/velkarn.
    /// Created on first use.
    /// </summary>
    public static string persistentDataPath => Ensure(S._dataOverride ?? FromEnv("VELKARN_DATA_DIR", "XDG_DATA_HOME", ".local/share"));

    /// <summary>
    /// The user's own data folder, the same for every copy this user runs whatever $VELKARN_DATA_DIR says:
    /// $XDG_DATA_HOME/velkarn, else ~/.local/share/velkarn (a test host's data folder when it set one).
    /// </summary>
    public static string userDataPath => Ensure(S._dataOverride ?? FromEnv(null, "XDG_DATA_HOME", ".local/share"));

    /// <summary>The settings folder: $VELKARN_CONFIG_DIR, else $XDG_CONFIG_HOME/velkarn, else ~/.config/velkarn.</summary>
    public static string configPath => Ensure(S._configOverride ?? FromEnv("VELKARN_CONFIG_DIR", "XDG_CONFIG_HOME", ".config"));

    /// <summary>
    /// Reachable when any interface other than loopback is up. Loopback alone also counts as reachable,
    /// because our own servers may run on this machine; only no interface at all is NotReachable.
    /// </summary>
    public static NetworkReachability internetReachability => reachabilityOverride ?? ProbeReachability();

    internal static NetworkReachability? reachabilityOverride { get => S.reachabilityOverride; set => S.reachabilityOverride = value; }

    internal static Action<string> urlOpener { get => S.urlOpener; set => S.urlOpener = value; }

    static NetworkReachability ProbeReachability()
    {
        try
        {
            return Classify(NetworkInterface.GetAllNetworkInterfaces().Select(ni => (ni.OperationalStatus, ni.NetworkInterfaceType)));
        }
        catch (NetworkInformationException e)
        {
            Debug.LogWarning($"Network interfaces could not be read: {e.Message}");
            return NetworkReachability.NotReachable;
        }
    }

    /// <summary>
    /// Any interface that is up, or a loopback one in any state (Linux reports loopback as "Unknown"),
    /// makes the network reachable.
    /// </summary>
    internal static NetworkReachability Classify(IEnumerable<(OperationalStatus status, NetworkInterfaceType type)> interfaces)
    {
        foreach (var (status, type) in interfaces)
        {
            if (type == NetworkInterfaceType.Loopback || status == OperationalStatus.Up) return NetworkReachability.ReachableViaLocalAreaNetwork;
        }
        return NetworkReachability.NotReachable;
    }

    /// <summary>Opens an http(s) or mailto link with the desktop opener; the URL is one argument, never a shell line.</summary>
    public static bool OpenURL(string url)
    {
        if (!IsOpenable(url, out var reason))
        {
            Debug.LogWarning($"OpenURL refused: {reason}");
            return false;
        }
        try
        {
            urlOpener(url);
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError($"OpenURL failed for '{url}': {e.Message}");
            return false;
        }
    }

    internal static bool IsOpenable(string? url, out string reason)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            reason = $"'{url}' is not an absolute URL";
            return false;
        }
        if (!AllowedSchemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase))
        {
            reason = $"scheme '{uri.Scheme}' is not allowed";
            return false;
        }
        reason = "";
        return true;
    }

    static void StartOpener(string url)
    {
        var psi = new ProcessStartInfo { FileName = "xdg-open", UseShellExecute = false };
        psi.ArgumentList.Add(url);
        using var p = Process.Start(psi);
    }

    /// <summary>Asks the host to stop after this frame.</summary>
    public static void Quit() => GameHost.current?.RequestQuit();

    internal static void RaiseQuitting()
    {
        try
        {
            S.quitting?.Invoke();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    internal static void OverrideFolders(string? data, string? config)
    {
        S._dataOverride = data;
        S._configOverride = config;
    }

    static string FromEnv(string? direct, string xdg, string homeFallback)
    {
        var d = direct == null ? null : Environment.GetEnvironmentVariable(direct);
        if (!string.IsNullOrWhiteSpace(d)) return d;
        var x = Environment.GetEnvironmentVariable(xdg);
        if (!string.IsNullOrWhiteSpace(x) && Path.IsPathRooted(x)) return Path.Combine(x, "velkarn");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, homeFallback, "velkarn");
    }

    static string Ensure(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Reported by whoever then fails to write there; the path itself is still the answer.
        }
        return dir;
    }
}
