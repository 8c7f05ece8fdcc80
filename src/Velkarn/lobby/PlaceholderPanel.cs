using System.Numerics;
using Velkarn.Art;
using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>
/// Stands in for a menu panel whose screen is not in the game yet: it says so, and its close button
/// hides it like any panel.
/// </summary>
public class PlaceholderPanel : LobbyPanel
{
    public string Title = "";

    /// <summary>A hidden panel root under the canvas with a dimmer, the message and a close button.</summary>
    public static PlaceholderPanel Build(Node canvas, string name, string title)
    {
        var root = UiKit.Stretch(UiKit.Create(name, canvas));
        UiKit.Dimmer(root, 0.6f);
        var panel = DialogTemplates.Panel(root, new Vector2(1000, 560), title);
        var view = root.AddComponent<PlaceholderPanel>();
        view.Title = title;
        UiKit.Label("Text", panel, Message(title), 44, Palette.TextDark, new Vector2(0, -30), new Vector2(820, 240));
        var close = UiKit.PushButton("CloseButton", panel, "CLOSE", ArtKeys.ButtonRed, new Vector2(0, 180), new Vector2(300, 100));
        close.onClick.AddListener(() =>
        {
            GeneralFX.instance?.PlayClip("button");
            view.Hide();
        });
        root.SetActive(false);
        return view;
    }

    public static string Message(string title) => "The " + Capitalised(title) + " screen arrives in a later update.";

    static string Capitalised(string title) =>
        title.Length == 0 ? title : char.ToUpperInvariant(title[0]) + title[1..].ToLowerInvariant();
}
