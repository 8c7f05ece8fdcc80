namespace QuillonFamilyGames;

/// <summary>Login states a voice layer reports, as the manager stores them.</summary>
public enum VoiceLoginState
{
    LoggedOut = 0,
    LoggedIn = 1,
    LoggingIn = 2,
    LoggingOut = 3,
}

/// <summary>
/// The voice layer the manager drives: one login session at a time, channels joined with signed tokens, and
/// the mute switches of the input and output devices (which outlive logins). Completions and state changes
/// are delivered on the main thread.
/// </summary>
public interface IVoiceLayer
{
    /// <summary>Begins a login; the state changes arrive through <paramref name="onState"/>, a failure through <paramref name="onFailed"/>.</summary>
    void BeginLogin(string account, string displayName, string token, Action<VoiceLoginState> onState, Action<string> onFailed);

    /// <summary>Begins connecting the channel with audio on and text off, transmitting to it.</summary>
    void BeginConnect(string channel, string token, Action<string> onFailed);

    /// <summary>Channels of the current login.</summary>
    IReadOnlyList<string> Channels { get; }

    void Disconnect(string channel);

    void Logout();

    bool InputMuted { get; set; }

    bool OutputMuted { get; set; }

    /// <summary>False when the machine has no capture or playback device.</summary>
    bool HasDevice { get; }
}
