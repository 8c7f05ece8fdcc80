namespace QuillonFamilyGames;

/// <summary>
/// What the match screen asks of the voice layer. The voice layer fills these in when it starts; with
/// nothing installed the buttons keep their default icons and the calls do nothing.
/// </summary>
public static class MatchVoice
{
    sealed class State
    {
        public Func<string>? GetMicroPhoneSprite;
        public Func<string>? GetSpeakerSprite;
        public Action? MutePlayer;
        public Action? MutePlayerSpeaker;
        public Action? LeaveChannel;
    }

    static State S => Velkarn.Platform.AppInstance.Current.Part<State>();

    public static Func<string>? GetMicroPhoneSprite { get => S.GetMicroPhoneSprite; set => S.GetMicroPhoneSprite = value; }
    public static Func<string>? GetSpeakerSprite { get => S.GetSpeakerSprite; set => S.GetSpeakerSprite = value; }
    public static Action? MutePlayer { get => S.MutePlayer; set => S.MutePlayer = value; }
    public static Action? MutePlayerSpeaker { get => S.MutePlayerSpeaker; set => S.MutePlayerSpeaker = value; }
    public static Action? LeaveChannel { get => S.LeaveChannel; set => S.LeaveChannel = value; }
}
