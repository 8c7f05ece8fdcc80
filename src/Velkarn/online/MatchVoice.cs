namespace QuillonFamilyGames;

/// <summary>
/// What the match screen asks of the voice layer. The voice layer fills these in when it starts; with
/// nothing installed the buttons keep their default icons and the calls do nothing.
/// </summary>
public static class MatchVoice
{
    public static Func<string>? GetMicroPhoneSprite;
    public static Func<string>? GetSpeakerSprite;
    public static Action? MutePlayer;
    public static Action? MutePlayerSpeaker;
    public static Action? LeaveChannel;
}
