using System.Numerics;
using Velkarn.Art;
using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>The common look of the reward panels: a dimmed screen, a framed panel with its title plate and a close control.</summary>
public static class RewardPanelFrame
{
    public sealed record Parts(Node root, Node panel, Button close);

    public static Parts Build(Node canvas, string name, string title, Vector2 size)
    {
        var root = UiKit.Create(name, canvas);
        UiKit.Dimmer(root);
        var panel = UiKit.Box("Panel", root, new Vector2(0, 20), size);
        UiKit.Picture(panel, ArtKeys.Panel);
        var plate = UiKit.Box("Title", panel, new Vector2(0, -size.Y / 2 + 6), new Vector2(520, 92));
        UiKit.Picture(plate, ArtKeys.ButtonGold);
        UiKit.Label("Caption", plate, title, 42, Palette.TextLight, new Vector2(0, -4), new Vector2(480, 76), bold: true, wrap: false);
        var close = UiKit.CloseButton("CloseButton", panel, new Vector2(size.X / 2 - 50, -size.Y / 2 + 50));
        root.SetActive(false);
        return new Parts(root, panel, close);
    }
}
