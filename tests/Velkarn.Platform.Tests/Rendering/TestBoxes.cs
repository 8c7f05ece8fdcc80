using System.Numerics;

namespace Velkarn.Platform.Tests.Rendering;

/// <summary>Plain coloured boxes placed by their top-left corner in reference units, for window tests.</summary>
static class TestBoxes
{
    public static Image Box(Node parent, string name, Vector2 topLeft, Vector2 size, Color color, float radius)
    {
        var n = new Node(name, parent) { anchorMin = Vector2.Zero, anchorMax = Vector2.Zero, pivot = new Vector2(0.5f, 0.5f), sizeDelta = size, anchoredPosition = topLeft + size / 2 };
        var img = n.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = radius;
        return img;
    }
}
