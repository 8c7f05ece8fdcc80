using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>One avatar tile of the profile panel: its picture and what choosing it does.</summary>
public class AvatarController : Behaviour
{
    public Image? Avatar;
    Action? _action;

    public void SetData(string? sprite, Action action)
    {
        if (Avatar != null) Avatar.sprite = sprite;
        _action = action;
    }

    public void OnClickAvatar()
    {
        GeneralFX.instance?.PlayClip("button");
        _action?.Invoke();
    }
}
