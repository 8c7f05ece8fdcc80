/*
 * Brings a private room's players onto a shared voice channel in two steps, each needing its own
 * token: log in, then join the channel. JoinOrcreateChannel starts a coroutine that calls Login,
 * watches isLoggedIn and loginFailed once a frame, and then calls JoinChannel. Tokens and
 * connection reports arrive by callback, and loginGeneration tells those of the current login from
 * those a leave, failure or newer login has overtaken. Awake hands the manager's methods to the
 * lobby, match and general hooks, and OnDestroy takes them back. Update has to keep running while
 * a NetVoiceLayer is in use, because it is pumped there.
 */
using System.Collections;
using Velkarn.Platform;

using Velkarn.Rules.Voice;

namespace QuillonFamilyGames;

/// <summary>
/// Voice chat of private rooms: a fresh login per join, the room's channel "V_" + code, the mute switches
/// and their icons, leaving and logging out. Lives for the whole run.
/// </summary>
public class VoiceChatManager : Behaviour
{
    public const string VoiceEndpointKey = "voice_endpoint";
    public const string VoiceDomainKey = "voice_domain";
    public const string VoiceIssuerKey = "voice_issuer";
    /// <summary>A setting older copies read; the servers hold the signing key now, so it is only warned about.</summary>
    public const string RetiredSigningKeyKey = "voice_signing_key";
    public const string VoiceMicrophonePermissionKey = "voice_microphone_permission";
    public const string VoicePacketMsKey = "voice_packet_ms";
    public const string UnavailableText = "Voice chat is not available right now.";
    public const string NoDeviceText = "No microphone or speaker found.\nVoice chat is silent on this computer.";
    public const string PermissionText = "You need to allow use of microphone to use this feature ";

    /// <summary>A join whose login never completes stops waiting after this long, so later joins are heard again.</summary>
    public const float JoinGiveUpSeconds = 30f;

    sealed class State
    {
        public VoiceChatManager? instance;
    }

    /// <summary>
    /// Looked up through the current AppInstance on each access, so the manager reference belongs
    /// to that instance and not to a plain static field.
    /// </summary>
    static State S => AppInstance.Current.Part<State>();

    public static VoiceChatManager? instance { get => S.instance; set => S.instance = value; }

    /// <summary>
    /// Stays in place when Install finds no usable endpoint, so the rest of the class can call the
    /// layer without a null check.
    /// </summary>
    public IVoiceLayer layer = new OfflineVoiceLayer();
    public IVoiceTokenSource tokens = new GameServerVoiceTokens();
    public string? account;
    public VoiceLoginState LoginState;
    /// <summary>
    /// Set when Login starts, before a token exists, and cleared only by Logout. That lets a leave
    /// cancel a login that is still under way.
    /// </summary>
    public bool hasLoginSession;
    public Coroutine? JoinRoutine;
    public bool isLoggedIn;
    public string MicroPhoneONSprite = VoiceArt.MicOn, MicroPhoneOFFSprite = VoiceArt.MicOff;
    public string SpeakerONSprite = VoiceArt.SpeakerOn, SpeakerOFFSprite = VoiceArt.SpeakerOff;

    /// <summary>Account names of every login made, oldest first.</summary>
    public readonly List<string> Accounts = new();

    /// <summary>True while a join routine runs (waiting for its login or joining).</summary>
    public bool isJoining => JoinRoutine != null;

    /// <summary>
    /// Number of the current login attempt; callbacks keep the value they started with and compare
    /// it later. If Login makes it 1 and Logout then makes it 2, a token answer for attempt 1 no
    /// longer matches and is dropped.
    /// </summary>
    int loginGeneration;
    /// <summary>
    /// Lets Join stop waiting as soon as a login is refused instead of running out
    /// JoinGiveUpSeconds.
    /// </summary>
    bool loginFailed;
    string room = "";

    static string Setting(string key) => AppSettings.Get(key);

    /// <summary>Makes the run's manager over our voice relay at the configured endpoint, with the real devices.</summary>
    public static VoiceChatManager Install()
    {
        // A destroyed manager counts as none, so a new one is built in its place.
        if (instance is { isDestroyed: false } running)
            return running;
        var node = new Node("VoiceChatManager");
        var manager = node.AddComponent<VoiceChatManager>();
        // Uri reports port -1 when the address names none and its scheme has no default; such an
        // endpoint, like an unreadable one, keeps the offline layer.
        if (Uri.TryCreate(Setting(VoiceEndpointKey), UriKind.Absolute, out var endpoint) && endpoint.Port > 0)
            manager.layer = new NetVoiceLayer(endpoint.Host, endpoint.Port, MicrophoneSource.Open, SpeakerSink.Open, PacketMs());
        return manager;
    }

    /// <summary>The packet length setting: 10 or 20 ms; anything else is logged and the default used.</summary>
    public static int PacketMs()
    {
        var text = Setting(VoicePacketMsKey).Trim();
        if (int.TryParse(text, out int ms) && ms is 10 or 20)
            return ms;
        Debug.LogError($"Voice chat: {VoicePacketMsKey} must be 10 or 20, not \"{text}\"; using {VoicePipeline.DefaultFrameMs}.");
        return VoicePipeline.DefaultFrameMs;
    }

    public override void Update()
    {
        // Unscaled time keeps voice at its real pace when Time.timeScale changes.
        if (layer is NetVoiceLayer net)
            net.Pump(Time.unscaledDeltaTime);
    }

    public override void Awake()
    {
        instance = this;
        CheckPermission();
        Node.DontDestroyOnLoad(node);
        LobbySeams.LeaveVoiceChannel = LeaveChannel;
        MatchVoice.MutePlayer = MutePlayer;
        MatchVoice.MutePlayerSpeaker = MutePlayerSpeaker;
        MatchVoice.GetMicroPhoneSprite = GetMicroPhoneSprite;
        MatchVoice.GetSpeakerSprite = GetSpeakerSprite;
        MatchVoice.LeaveChannel = LeaveChannel;
        GeneralManager.LeaveVoiceChat = () =>
        {
            LeaveChannel();
            Logout();
        };
        if (Setting(VoiceIssuerKey).Length == 0 || Setting(VoiceDomainKey).Length == 0 || Setting(VoiceEndpointKey).Length == 0)
            Debug.LogError("Voice chat: the voice service settings (endpoint, domain, issuer) must be set to the app's own.");
        if (Setting(RetiredSigningKeyKey).Length > 0)
            Debug.LogWarning("Voice chat: the voice_signing_key setting is not used by the game any more (the game server issues voice tokens); remove it from the settings.");
        VoiceArt.RegisterAll();
    }

    public override void OnApplicationQuit() => Uninitialise();

    public override void OnDestroy()
    {
        // Runs before the instance check, so a manager that has been replaced still disposes its
        // own layer.
        Uninitialise();
        // If another manager has taken over, the hooks are now its own and must not be cleared
        // here.
        if (instance != this)
            return;
        instance = null;
        LobbySeams.LeaveVoiceChannel = () => Debug.Log("Voice chat is not available; nothing to leave");
        GeneralManager.LeaveVoiceChat = null;
        MatchVoice.MutePlayer = MatchVoice.MutePlayerSpeaker = MatchVoice.LeaveChannel = null;
        MatchVoice.GetMicroPhoneSprite = MatchVoice.GetSpeakerSprite = null;
    }

    /// <summary>
    /// Quitting and destruction both call Uninitialise; the flag lets the layer be disposed only
    /// once.
    /// </summary>
    bool uninitialised;

    void Uninitialise()
    {
        if (uninitialised)
            return;
        uninitialised = true;
        Debug.Log("Uninitializing client.");
        (layer as IDisposable)?.Dispose();
    }

    /// <summary>Granted on a desktop unless the permission setting refuses it.</summary>
    public bool CheckPermission()
    {
        // Only the word itself refuses: " Refused " does, while an empty setting or "no" still
        // grants.
        bool granted = !string.Equals(Setting(VoiceMicrophonePermissionKey).Trim(), "refused", StringComparison.OrdinalIgnoreCase);
        if (!granted)
            Debug.Log("Voice chat: microphone permission requested");
        return granted;
    }

    public void JoinOrcreateChannel(string ID)
    {
        CheckPermission();
        if (JoinRoutine != null)
            return;
        // When Join ends inside StartCoroutine, its own reset to null comes before this
        // assignment, which would then store a finished routine and block later joins.
        JoinRoutine = StartCoroutine(Join(ID));
        // A refusal that came back at once has already ended the routine.
        if (JoinRoutine.isDone)
            JoinRoutine = null;
    }

    IEnumerator Join(string id)
    {
        // Cleared first, or a flag left from an earlier login would end the wait below at once.
        isLoggedIn = false;
        // Login reads this field for its token request, so it must be set before the call.
        room = id;
        Login(LocalPlayer.name);
        float waited = 0;
        while (!isLoggedIn && !loginFailed && waited < JoinGiveUpSeconds)
        {
            yield return null;
            waited += Time.unscaledDeltaTime;
        }
        if (isLoggedIn)
            JoinChannel("V_" + id);
        else
            Debug.LogError("Voice chat: no login" + (loginFailed ? "" : " after " + JoinGiveUpSeconds + " seconds") + "; the room stays without voice.");
        JoinRoutine = null;
    }

    /// <summary>Logs a new account in with a login token the game server issued for the room being joined.</summary>
    public void Login(string displayName)
    {
        // Token answers are matched by account and action, so a fresh GUID keeps a late answer to
        // an earlier login from being taken for this one.
        var name = account = Guid.NewGuid().ToString();
        Accounts.Add(name);
        hasLoginSession = true;
        loginFailed = false;
        int generation = ++loginGeneration;
        // Logging in from the moment the token is asked for: a leave while it is on its way must cancel it.
        OnLoginState(VoiceLoginState.LoggingIn);
        void Failed(string error)
        {
            Debug.LogError("Voice chat login failed: " + error);
            GeneralFX.instance?.ShowToast(UnavailableText, 2f, null);
            if (generation != loginGeneration)
                return;
            // Retires the failed attempt, so a state report it still sends cannot mark the player
            // as logged in.
            loginGeneration++;
            loginFailed = true;
        }
        tokens.Request(room, name, VoiceToken.Login, token =>
        {
            // The room may have been left while the token was on its way; then no login is begun.
            if (generation != loginGeneration)
                return;
            if (token == null)
            {
                Failed("the game server gave no voice token for this room");
                return;
            }
            layer.BeginLogin(name, displayName, token, state =>
            {
                if (generation == loginGeneration)
                    OnLoginState(state);
            }, Failed);
        });
    }

    void OnLoginState(VoiceLoginState state)
    {
        LoginState = state;
        Debug.Log("Voice chat login state: " + state);
        switch (state)
        {
            case VoiceLoginState.LoggedOut:
                isLoggedIn = false;
                // Ends this login's callbacks too, including a join token still being waited for.
                loginGeneration++;
                break;
            case VoiceLoginState.LoggedIn:
                Debug.Log("Connected to voice server and logged in.");
                isLoggedIn = true;
                // The login stands without a device; the player is only told about the silence.
                if (!layer.HasDevice)
                    GeneralFX.instance?.ShowToast(NoDeviceText, 2f, null);
                break;
        }
    }

    public void JoinChannel(string channel)
    {
        if (LoginState != VoiceLoginState.LoggedIn)
        {
            Debug.LogError("Cannot join a channel when not logged in.");
            return;
        }
        void Failed(string error) => Debug.LogError("Could not connect to voice channel: " + error);
        int generation = loginGeneration;
        // The token is asked for by bare room code while the layer gets the full channel name:
        // "V_1234" requests a token for "1234" and connects to "V_1234".
        string code = channel.StartsWith("V_", StringComparison.Ordinal) ? channel[2..] : channel;
        tokens.Request(code, account ?? "", VoiceToken.Join, token =>
        {
            if (generation != loginGeneration || LoginState != VoiceLoginState.LoggedIn)
                return;
            if (token == null)
                Failed("the game server gave no voice token for this room");
            else
                layer.BeginConnect(channel, token, Failed);
        });
    }

    public void LeaveChannel()
    {
        // A join still waiting for its login belongs to the room being left; it must not hold off the next one.
        if (JoinRoutine != null)
        {
            // A stopped routine never reaches its own last line, so the field is cleared here.
            StopCoroutine(JoinRoutine);
            JoinRoutine = null;
        }
        // The list is copied so that Disconnect may change Channels during the loop.
        if (hasLoginSession)
            foreach (var channel in layer.Channels.ToList())
                layer.Disconnect(channel);
        Logout();
        LocalVariable.isAudioChatEnabled = false;
        Debug.Log("Leave Channel Finished");
    }

    public void Logout()
    {
        // Makes repeated calls do nothing, as when the LeaveVoiceChat hook calls Logout after
        // LeaveChannel has already done so.
        if (!hasLoginSession || LoginState is VoiceLoginState.LoggedOut or VoiceLoginState.LoggingOut)
            return;
        // Advanced before the layer logs out, so reports it sends from then on are ignored; the
        // state is therefore set by hand below.
        loginGeneration++;
        layer.Logout();
        LoginState = VoiceLoginState.LoggedOut;
        isLoggedIn = false;
        hasLoginSession = false;
        Debug.Log("LogOUT Initiated");
    }

    public void MutePlayer()
    {
        // A refusal leaves the mute switch as it was and explains why in a dialog.
        if (!CheckPermission())
        {
            GeneralFX.instance?.ShowDialog(PermissionText, () => { }, null, false);
            return;
        }
        layer.InputMuted = !layer.InputMuted;
    }

    public void MutePlayerSpeaker() => layer.OutputMuted = !layer.OutputMuted;

    public bool IsMicroPhoneMuted() => CheckPermission() && layer.InputMuted;

    public bool IsSpeakerMuted() => layer.OutputMuted;

    public string GetMicroPhoneSprite() => IsMicroPhoneMuted() ? MicroPhoneOFFSprite : MicroPhoneONSprite;

    public string GetSpeakerSprite() => IsSpeakerMuted() ? SpeakerOFFSprite : SpeakerONSprite;
}
