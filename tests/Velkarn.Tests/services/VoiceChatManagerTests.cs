/*
 * Drives VoiceChatManager with a scripted voice layer and token source, so that each answer comes
 * when the test wants it. A join starts a routine that asks for a login token, logs in through the
 * layer, waits for the logged-in state, asks for a join token and connects. The routine advances
 * only as the fixture's host is stepped, which is why the tests step frames between actions. The
 * constructor builds the manager inside the fixture and then swaps in both scripted parts, which
 * must happen before the first join.
 */
using QuillonFamilyGames;
using Velkarn.Platform;
using Velkarn.Rules.Voice;
using Velkarn.Tests.Lobby;

namespace Velkarn.Tests.Services;

/// <summary>The voice chat manager's rules over a voice layer whose answers the test controls.</summary>
public sealed class VoiceChatManagerTests : IDisposable
{
    /// <summary>The game server's side: answers each request at once with a token naming it, or refuses when told to.</summary>
    sealed class ScriptedTokens : IVoiceTokenSource
    {
        /// <summary>
        /// Filled for refused and held requests too, so the list shows what was asked for and not
        /// what was granted.
        /// </summary>
        public readonly List<(string room, string account, string action)> Requests = new();
        /// <summary>
        /// Answers parked while Hold is set. A test runs them itself to play a reply that comes
        /// late.
        /// </summary>
        public readonly List<Action> Held = new();
        /// <summary>
        /// Read when a request arrives. Switching it between the login request and the join request
        /// lets the first pass and the second fail, and an answer already held keeps the token it
        /// was given.
        /// </summary>
        public bool Refuse;
        public bool Hold;

        /// <summary>
        /// Builds the token from its own arguments, such as "join:R42:" followed by the account, so
        /// a test can tell from the token which request it answers. A refusal is a null token.
        /// Without Hold, the answer runs before this method returns.
        /// </summary>
        public void Request(string roomId, string account, string action, Action<string?> answer)
        {
            Requests.Add((roomId, account, action));
            string? token = Refuse ? null : $"{action}:{roomId}:{account}";
            if (Hold)
                Held.Add(() => answer(token));
            else
                answer(token);
        }
    }

    /// <summary>
    /// Records the calls and never gets past LoggingIn by itself. The login stays pending until a
    /// test invokes State or Failed, which makes slow, refused and abandoned logins equally easy to
    /// play.
    /// </summary>
    sealed class ScriptedLayer : IVoiceLayer
    {
        public readonly List<(string account, string name, string token)> Logins = new();
        public readonly List<(string channel, string token)> Connects = new();
        public int Logouts;
        /// <summary>
        /// The callback of the latest login, null until BeginLogin has run. A second login replaces
        /// it, so a test then speaks for the newer one.
        /// </summary>
        public Action<VoiceLoginState>? State;
        public Action<string>? Failed;
        readonly List<string> channels = new();

        /// <summary>
        /// Both callbacks are stored before LoggingIn is reported, and that report reaches the
        /// manager while it is still inside this call.
        /// </summary>
        public void BeginLogin(string account, string displayName, string token, Action<VoiceLoginState> onState, Action<string> onFailed)
        {
            Logins.Add((account, displayName, token));
            State = onState;
            Failed = onFailed;
            onState(VoiceLoginState.LoggingIn);
        }

        /// <summary>
        /// Connecting succeeds at once: the channel is listed on return and onFailed is not used.
        /// </summary>
        public void BeginConnect(string channel, string token, Action<string> onFailed)
        {
            Connects.Add((channel, token));
            channels.Add(channel);
        }

        public IReadOnlyList<string> Channels => channels;
        public void Disconnect(string channel) => channels.Remove(channel);

        /// <summary>
        /// Leaves the channel list alone, so an empty list after leaving shows that the manager
        /// disconnected the channel itself. Without an earlier login there is no callback, and only
        /// the count changes.
        /// </summary>
        public void Logout()
        {
            Logouts++;
            State?.Invoke(VoiceLoginState.LoggedOut);
        }

        public bool InputMuted { get; set; }
        public bool OutputMuted { get; set; }
        public bool HasDevice => true;
    }

    readonly MenuFixture f;
    readonly ScriptedLayer layer = new();
    readonly ScriptedTokens tokens = new();
    readonly VoiceChatManager voice;

    /// <summary>
    /// The settings are loaded before the component is added, and both happen in the fixture's
    /// prepare step. That step has to run inside the MenuFixture constructor, since the result is
    /// used right after it.
    /// </summary>
    public VoiceChatManagerTests()
    {
        VoiceChatManager? made = null;
        f = new MenuFixture(prepare: () =>
        {
            AppSettings.Load([], Path.Combine(Path.GetTempPath(), "velkarn-no-settings", "settings.json"),
                new System.Collections.Hashtable());
            made = new Node("VoiceChatManager").AddComponent<VoiceChatManager>();
        });
        voice = made!;
        voice.layer = layer;
        voice.tokens = tokens;
    }

    /// <summary>
    /// The manager goes first, while the fixture it lives in still exists.
    /// </summary>
    public void Dispose()
    {
        Node.Destroy(voice.node);
        f.Dispose();
    }

    /// <summary>
    /// Needs a login already begun, or State is null. The two frames let the waiting routine notice
    /// the state, fetch the join token and connect.
    /// </summary>
    void LoggedIn()
    {
        layer.State!(VoiceLoginState.LoggedIn);
        f.Host.StepFrames(2);
    }

    [Fact]
    public void Two_quick_joins_start_one_routine_that_joins_the_room_channel_once_logged_in()
    {
        voice.JoinOrcreateChannel("R42");
        // The first routine is still running, so this call must not begin a second login.
        voice.JoinOrcreateChannel("R42");
        f.Host.StepFrames(3);
        Assert.Single(layer.Logins);
        // Three frames have passed without a logged-in state, so the routine has to be waiting
        // still.
        Assert.Empty(layer.Connects);
        LoggedIn();
        // The channel is the room code with "V_" in front, while the token requests below carry
        // the bare code R42.
        Assert.Equal(["V_R42"], layer.Connects.Select(c => c.channel));
        Assert.Null(voice.JoinRoutine);
        // Both tokens come from the game server, for the room and the login's own account.
        string account = layer.Logins[0].account;
        Assert.Equal([("R42", account, "login"), ("R42", account, "join")], tokens.Requests);
        Assert.Equal(($"login:R42:{account}", $"join:R42:{account}"), (layer.Logins[0].token, layer.Connects[0].token));
        Assert.Contains(f.Host.logs, l => l.message == "Connected to voice server and logged in.");
    }

    [Fact]
    public void A_room_the_server_gives_no_voice_token_for_stays_without_voice()
    {
        // With the login token refused, the routine ends before it touches the layer.
        tokens.Refuse = true;
        voice.JoinOrcreateChannel("R43");
        f.Host.StepFrames(3);
        Assert.Empty(layer.Logins);
        Assert.Null(voice.JoinRoutine);
        Assert.Contains(VoiceChatManager.UnavailableText, f.Toasts());
        Assert.Contains(f.Host.errors, e => e.Contains("no voice token", StringComparison.Ordinal));

        // Logged in, but the join token is refused: nothing is joined and the failure is logged as a connect failure.
        tokens.Refuse = false;
        voice.JoinOrcreateChannel("R44");
        // One frame takes the join as far as its granted login token. Refusing from here on
        // therefore hits only the join token, which is asked for after the login.
        f.Host.StepFrames(1);
        tokens.Refuse = true;
        LoggedIn();
        Assert.Empty(layer.Connects);
        Assert.Contains(f.Host.errors, e => e.StartsWith("Could not connect to voice channel: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_token_that_arrives_after_the_room_was_left_starts_no_login()
    {
        // The login token is decided but not delivered, so the join is stuck at its first step
        // when the room is left.
        tokens.Hold = true;
        voice.JoinOrcreateChannel("R45");
        f.Host.StepFrames(2);
        voice.LeaveChannel();
        // Delivers the token to a join that no longer exists. Acting on it would log in a player
        // who has already left.
        tokens.Held.ForEach(answer => answer());
        f.Host.StepFrames(2);
        Assert.Empty(layer.Logins);
        Assert.False(voice.isLoggedIn);
        Assert.Equal(VoiceLoginState.LoggedOut, voice.LoginState);
    }

    [Fact]
    public void An_old_signing_key_setting_is_warned_about_and_never_logged()
    {
        const string oldKey = "Zq8Kx2Lm4Np6Rt8Vw0Yb2Dc4Fg6Hj8Kl";
        AppSettings.Load(["--voice_signing_key=" + oldKey], Path.Combine(Path.GetTempPath(), "velkarn-no-settings", "settings.json"),
            new System.Collections.Hashtable());
        // The fixture's manager was built before the old setting was loaded, so a second one is
        // needed. No frame is stepped before the checks, so the warning has to come while the
        // component is being added.
        var other = new Node("VoiceChatManager2").AddComponent<VoiceChatManager>();
        Assert.Contains(f.Host.logs, l => l.message.Contains("voice_signing_key setting is not used", StringComparison.Ordinal));
        Assert.DoesNotContain(f.Host.logs, l => l.message.Contains(oldKey, StringComparison.Ordinal));
        Node.Destroy(other.node);
    }

    [Fact]
    public void Leaving_before_any_login_touches_nothing_but_turns_voice_off()
    {
        // Set to true first, so that false afterwards can only come from LeaveChannel.
        LocalVariable.isAudioChatEnabled = true;
        voice.LeaveChannel();
        // No login was begun, so there is nothing to log out of, yet the rest of the leave still
        // runs to its final log line.
        Assert.Equal(0, layer.Logouts);
        Assert.False(LocalVariable.isAudioChatEnabled);
        Assert.Contains(f.Host.logs, l => l.message == "Leave Channel Finished");
    }

    [Fact]
    public void Each_join_logs_in_with_a_new_account_and_the_same_display_name_and_leave_logs_out()
    {
        voice.JoinOrcreateChannel("R1");
        f.Host.StepFrames(1);
        LoggedIn();
        voice.LeaveChannel();
        Assert.Equal(1, layer.Logouts);
        Assert.Empty(layer.Channels);
        voice.JoinOrcreateChannel("R1");
        f.Host.StepFrames(1);
        Assert.Equal(2, layer.Logins.Count);
        // The account is a fresh Guid for each login, even for the same room, while the display
        // name stays the same.
        Assert.NotEqual(layer.Logins[0].account, layer.Logins[1].account);
        Assert.True(Guid.TryParse(layer.Logins[1].account, out _));
        Assert.Equal(["Ada", "Ada"], layer.Logins.Select(l => l.name));
    }

    [Fact]
    public void Muting_the_speaker_twice_ends_unmuted_and_the_icons_follow()
    {
        // Each call flips the state, and the manager starts unmuted: on, off, on.
        voice.MutePlayerSpeaker();
        Assert.Equal((true, VoiceArt.SpeakerOff), (voice.IsSpeakerMuted(), voice.GetSpeakerSprite()));
        voice.MutePlayerSpeaker();
        Assert.Equal((false, VoiceArt.SpeakerOn), (voice.IsSpeakerMuted(), voice.GetSpeakerSprite()));
        voice.MutePlayer();
        // OutputMuted is still false, so the microphone button leaves the speaker as it was.
        Assert.Equal((true, VoiceArt.MicOff, false), (voice.IsMicroPhoneMuted(), voice.GetMicroPhoneSprite(), layer.OutputMuted));
    }

    [Fact]
    public void A_refused_microphone_shows_the_permission_dialog_and_the_unmuted_icon()
    {
        // The manager already exists, so the permission has to be read when the button is pressed
        // and not when the manager is built.
        AppSettings.Load(["--voice_microphone_permission=refused"],
            Path.Combine(Path.GetTempPath(), "velkarn-no-settings", "settings.json"), new System.Collections.Hashtable());
        // Starting muted makes the press an attempt to open the microphone, which is where
        // permission matters.
        layer.InputMuted = true;
        voice.MutePlayer();
        f.Host.StepFrames(1);
        Assert.Equal([VoiceChatManager.PermissionText], f.Dialogs());
        // The layer stays muted while the manager's own state and icon say unmuted, so the two are
        // checked separately.
        Assert.True(layer.InputMuted);
        Assert.Equal((false, VoiceArt.MicOn), (voice.IsMicroPhoneMuted(), voice.GetMicroPhoneSprite()));
    }

    [Fact]
    public void A_login_that_never_answers_is_given_up_after_thirty_seconds_and_a_refused_one_at_once()
    {
        voice.JoinOrcreateChannel("R7");
        // One second short of the limit the routine is still waiting. The two seconds stepped
        // further down bring the total to 31 and end it.
        f.Host.Step(29f);
        Assert.NotNull(voice.JoinRoutine);
        // Joining again during the wait starts no second login.
        voice.JoinOrcreateChannel("R7");
        Assert.Single(layer.Logins);
        f.Host.Step(2f);
        Assert.Null(voice.JoinRoutine);
        Assert.Empty(layer.Connects);

        // A join that timed out must not block the next one. This login is then refused by the
        // layer, and two frames are enough to end it, without the thirty second wait.
        voice.JoinOrcreateChannel("R7");
        f.Host.StepFrames(1);
        layer.Failed!("refused");
        f.Host.StepFrames(2);
        Assert.Null(voice.JoinRoutine);
        Assert.Contains(VoiceChatManager.UnavailableText, f.Toasts());
        Assert.Contains(f.Host.errors, e => e.Contains("refused", StringComparison.Ordinal));
    }

    [Fact]
    public void Leaving_while_the_login_is_still_pending_lets_the_next_room_join_at_once()
    {
        voice.JoinOrcreateChannel("R5");
        f.Host.StepFrames(2);
        voice.LeaveChannel();
        // No frame is stepped after leaving, so the routine has to be cleared inside LeaveChannel
        // itself. If it were still set, the join for R6 would be ignored like a repeated join.
        Assert.Null(voice.JoinRoutine);
        voice.JoinOrcreateChannel("R6");
        f.Host.StepFrames(1);
        Assert.Equal(2, layer.Logins.Count);
        // State now belongs to the second login, so this completes R6. R5 must not turn up among
        // the connected channels.
        LoggedIn();
        Assert.Equal(["V_R6"], layer.Connects.Select(c => c.channel));
    }

    [Fact]
    public void The_match_screen_mutes_and_leaves_through_the_running_manager()
    {
        voice.JoinOrcreateChannel("R8");
        f.Host.StepFrames(1);
        LoggedIn();
        // MatchVoice holds static hooks. The effects are read from this test's layer, which shows
        // that they lead to this manager.
        MatchVoice.MutePlayer!();
        MatchVoice.MutePlayerSpeaker!();
        Assert.Equal((true, true), (layer.InputMuted, layer.OutputMuted));
        Assert.Equal((VoiceArt.MicOff, VoiceArt.SpeakerOff), (MatchVoice.GetMicroPhoneSprite!(), MatchVoice.GetSpeakerSprite!()));
        LocalVariable.isAudioChatEnabled = true;
        MatchVoice.LeaveChannel!();
        Assert.Equal(1, layer.Logouts);
        Assert.False(LocalVariable.isAudioChatEnabled);
    }

    [Fact]
    public void Joining_a_channel_without_a_login_is_refused_with_the_log_line()
    {
        // Called directly, without the routine that would log in first, so JoinChannel has to
        // check the login itself.
        voice.JoinChannel("V_R9");
        Assert.Empty(layer.Connects);
        Assert.Contains(f.Host.logs, l => l.message == "Cannot join a channel when not logged in.");
    }

    /// <summary>
    /// Null leaves the setting out and gives the default of 10 without an error. A number other
    /// than 10 or 20 and a word that is no number both fall back to 10 and are logged, so 15 gives
    /// 10 and not the nearest allowed length.
    /// </summary>
    [Theory]
    [InlineData(null, 10, false)]
    [InlineData("20", 20, false)]
    [InlineData("10", 10, false)]
    [InlineData("15", 10, true)]
    [InlineData("fast", 10, true)]
    public void The_packet_length_setting_takes_10_or_20_ms_and_says_so_otherwise(string? setting, int ms, bool logged)
    {
        AppSettings.Load(setting is null ? [] : ["--voice_packet_ms=" + setting],
            Path.Combine(Path.GetTempPath(), "velkarn-no-settings", "settings.json"), new System.Collections.Hashtable());
        // Read through the static method after the load, so the manager built in the constructor
        // plays no part.
        Assert.Equal(ms, VoiceChatManager.PacketMs());
        Assert.Equal(logged, f.Host.errors.Any(e => e.Contains("voice_packet_ms must be 10 or 20", StringComparison.Ordinal)));
    }

    [Fact]
    public void Voice_tokens_reach_no_log_line()
    {
        // Runs through join, mute and leave so that the log lines of a whole session are searched.
        // The session has to reach the connect, because the join token is taken from
        // layer.Connects below.
        voice.JoinOrcreateChannel("R3");
        f.Host.StepFrames(1);
        LoggedIn();
        voice.MutePlayer();
        voice.LeaveChannel();
        Assert.NotEmpty(layer.Logins[0].token);
        Assert.DoesNotContain(f.Host.logs, l => l.message.Contains(layer.Logins[0].token, StringComparison.Ordinal));
        Assert.DoesNotContain(f.Host.logs, l => l.message.Contains(layer.Connects[0].token, StringComparison.Ordinal));
    }
}
