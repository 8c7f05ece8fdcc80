namespace QuillonFamilyGames;

/// <summary>
/// A voice layer with no service behind it: it takes any token the game server handed out (only the service
/// holds the key to check one), reports the login at once and keeps the joined channels and mute switches,
/// but carries no audio.
/// </summary>
public sealed class OfflineVoiceLayer : IVoiceLayer
{
    readonly List<string> channels = new();
    Action<VoiceLoginState>? state;

    public IReadOnlyList<string> Channels => channels;
    public bool InputMuted { get; set; }
    public bool OutputMuted { get; set; }
    public bool HasDevice => false;

    public void BeginLogin(string account, string displayName, string token, Action<VoiceLoginState> onState, Action<string> onFailed)
    {
        state = onState;
        onState(VoiceLoginState.LoggingIn);
        if (string.IsNullOrEmpty(token))
        {
            onFailed("the login token was refused");
            onState(VoiceLoginState.LoggedOut);
            return;
        }
        onState(VoiceLoginState.LoggedIn);
    }

    public void BeginConnect(string channel, string token, Action<string> onFailed)
    {
        if (string.IsNullOrEmpty(token))
        {
            onFailed("the join token was refused");
            return;
        }
        if (!channels.Contains(channel))
            channels.Add(channel);
    }

    public void Disconnect(string channel) => channels.Remove(channel);

    public void Logout()
    {
        channels.Clear();
        state?.Invoke(VoiceLoginState.LoggedOut);
        state = null;
    }
}
