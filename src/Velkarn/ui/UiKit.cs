using System.Numerics;
using Velkarn.Art;
using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>Small builders for the node trees of templates and screens, so layouts read as positions and looks.</summary>
public static class UiKit
{
    /// <summary>A node under parent; with no parent it starts at the root of the scene being built.</summary>
    public static Node Create(string name, Node? parent) => new(name, parent);

    /// <summary>
    /// A screen's root canvas: fills the window, laid out in the 1920 x 1080 reference (or the size given)
    /// and fitted to the window by the game's scale rule, refitted every frame: a desktop window can be dragged
    /// to any shape, and a fit chosen once cuts off the top bar and the hand when the window gets wider.
    /// </summary>
    public static Node SceneCanvas(Scene scene, string name, Vector2? reference = null)
    {
        var canvas = new Node(name) { tag = "canvas" };
        scene.AddRoot(canvas);
        Stretch(canvas);
        canvas.AddComponent<CanvasScaler>().referenceResolution = reference ?? new Vector2(1920, 1080);
        canvas.AddComponent<CanvasScaleMode>().isSensitiveOrientation = true;
        return canvas;
    }

    /// <summary>Fills the parent.</summary>
    public static Node Stretch(Node n)
    {
        n.anchorMin = Vector2.Zero;
        n.anchorMax = Vector2.One;
        n.pivot = new Vector2(0.5f, 0.5f);
        n.sizeDelta = Vector2.Zero;
        n.anchoredPosition = Vector2.Zero;
        return n;
    }

    /// <summary>A box of the given size whose centre sits at offset from the anchor point (default: the parent's centre).</summary>
    public static Node Box(string name, Node parent, Vector2 offset, Vector2 size, Vector2? anchor = null)
    {
        var n = Create(name, parent);
        var a = anchor ?? new Vector2(0.5f, 0.5f);
        n.anchorMin = a;
        n.anchorMax = a;
        n.pivot = new Vector2(0.5f, 0.5f);
        n.sizeDelta = size;
        n.anchoredPosition = offset;
        return n;
    }

    public static Image Picture(Node n, string? sprite, Color? color = null)
    {
        var image = n.AddComponent<Image>();
        image.sprite = sprite;
        image.color = color ?? new Color(1, 1, 1, 1);
        return image;
    }

    /// <summary>The felt cloth under a screen, reaching to the window's edges whatever its shape.</summary>
    public static Image Felt(Node canvas)
    {
        var felt = Stretch(Create("Felt", canvas));
        WindowFill.Extend(felt);
        return Picture(felt, ArtKeys.Felt);
    }

    /// <summary>A full-window dimmer that swallows clicks meant for what lies under a modal.</summary>
    public static Image Dimmer(Node n, float alpha = 0.55f)
    {
        Stretch(n);
        WindowFill.Extend(n);
        var image = Picture(n, null, new Color(0, 0, 0, alpha));
        image.blocksRaycasts = true;
        return image;
    }

    public static Text Label(string name, Node parent, string text, float size, Color color, Vector2 offset, Vector2 box,
        TextAlign align = TextAlign.MiddleCenter, bool bold = false, bool wrap = true, Vector2? anchor = null)
    {
        var n = Box(name, parent, offset, box, anchor);
        var t = n.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = align;
        t.bold = bold;
        t.wrap = wrap;
        t.autoFit = true;
        return t;
    }

    /// <summary>The close control every panel uses: one look, square, centred at offset.</summary>
    public static Button CloseButton(string name, Node parent, Vector2 offset, float size = 96)
    {
        var n = Box(name, parent, offset, new Vector2(size, size));
        Picture(n, ArtKeys.CloseButton).preserveAspect = true;
        return n.AddComponent<Button>();
    }

    /// <summary>A styled push button with a centred caption; the caption is the node "Label".</summary>
    public static Button PushButton(string name, Node parent, string caption, string style, Vector2 offset, Vector2 size, float fontSize = 40)
    {
        var n = Box(name, parent, offset, size);
        Picture(n, style);
        var button = n.AddComponent<Button>();
        var label = Label("Label", n, caption, fontSize, Palette.TextLight, new Vector2(0, -size.Y * 0.04f), size * new Vector2(0.9f, 0.8f), bold: true, wrap: false);
                return button;
    }
}
