using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>One avatar tile of the profile panel: its picture and what choosing it does.</summary>
public class AvatarController : Behaviour
{
    public Image? Avatar;
    /// <summary>Shown while this tile is the chosen avatar; optional.</summary>
    public Node? Selected;
    Action? _action;

    public void SetSelected(bool selected) => Selected?.SetActive(selected);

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
