using System.Numerics;
using Velkarn.Art;
using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>Pieces the profile, settings and name panels share: the dimmed frame, the close control, rows and fields.</summary>
public static class RewardsPanelKit
{
    /// <summary>A hidden full-screen root over the canvas, dimming what lies under it; returns the root and its framed panel.</summary>
    public static (Node root, Node panel) Frame(Node canvas, string name, Vector2 size, string title)
    {
        var root = UiKit.Create(name, canvas);
        UiKit.Dimmer(root, 0.6f);
        var panel = DialogTemplates.Panel(root, size, title);
        root.SetActive(false);
        return (root, panel);
    }

    /// <summary>The round close control at the panel's top right corner.</summary>
    public static Button Close(Node panel)
    {
        var size = panel.sizeDelta;
        return UiKit.CloseButton("Close Button", panel, new Vector2(size.X / 2 - 30, -size.Y / 2 + 30));
    }

    /// <summary>A one-line text field on a light box.</summary>
    public static InputField Field(string name, Node parent, Vector2 at, Vector2 size, string placeholder)
    {
        var box = UiKit.Box(name, parent, at, size);
        var image = UiKit.Picture(box, null, Color.FromHex("#FFFDF6"));
        image.cornerRadius = 16;
        var field = box.AddComponent<InputField>();
        field.fontSize = 44;
        field.textColor = Palette.TextDark;
        field.placeholder = placeholder;
        field.alignment = TextAlign.MiddleCenter;
        // Room to type a name that is too long, so the error can say so, without filling the box.
        field.characterLimit = 16;
        return field;
    }

    /// <summary>A statistics row: the description on the left, the value on the right, on a dark strip.</summary>
    public static StatsBar Row(Node parent, Vector2 at, Vector2 size)
    {
        var n = UiKit.Box("StatsBar", parent, at, size);
        UiKit.Picture(n, ArtKeys.PanelDark);
        var bar = n.AddComponent<StatsBar>();
        float inner = size.X - 48;
        bar.Description = UiKit.Label("Description", n, "", 32, Palette.TextLight, new Vector2(-inner * 0.18f, 0), new Vector2(inner * 0.62f, size.Y - 20), TextAlign.MiddleLeft, wrap: false);
        bar.Value = UiKit.Label("Value", n, "", 34, Palette.GoldLight, new Vector2(inner * 0.32f, 0), new Vector2(inner * 0.34f, size.Y - 20), TextAlign.MiddleRight, bold: true, wrap: false);
        return bar;
    }

    /// <summary>Rows made under a parent stack down from its top edge.</summary>
    public static Func<Node, StatsBar> StackedRows(Vector2 rowSize, float gap) => parent =>
    {
        int index = parent.childCount;
        float top = -parent.sizeDelta.Y / 2 + rowSize.Y / 2;
        return Row(parent, new Vector2(0, top + index * (rowSize.Y + gap)), rowSize);
    };
}
