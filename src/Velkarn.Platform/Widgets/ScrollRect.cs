using System.Numerics;

namespace Velkarn.Platform;

/// <summary>
/// Scrolls <see cref="content"/> (a child anchored to the top of this node, growing downward) with the mouse
/// wheel while the pointer is over this node. Put a <see cref="RectMask"/> on the same node to clip it.
/// </summary>
public class ScrollRect : Behaviour
{
    public Node? content;

    /// <summary>Reference pixels per wheel notch.</summary>
    public float scrollSensitivity = 80;

    /// <summary>How far the content is scrolled down, in reference pixels (0 = top).</summary>
    public float scrollOffset { get; private set; }

    /// <summary>How far it can scroll: the content's height beyond this node's height.</summary>
    public float maxOffset => content == null ? 0 : Math.Max(0, content.size.Y - node.size.Y);

    public override void Update()
    {
        float wheel = Input.mouseScrollDelta.Y;
        if (wheel == 0 || content == null) return;
        var mouse = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        if (!node.ContainsPoint(mouse)) return;
        ScrollTo(scrollOffset - wheel * scrollSensitivity);
    }

    /// <summary>Moves the content so that <paramref name="offset"/> pixels of it are above the top edge.</summary>
    public void ScrollTo(float offset)
    {
        if (content == null) return;
        float clamped = Math.Clamp(offset, 0, maxOffset);
        content.anchoredPosition = new Vector2(content.anchoredPosition.X, content.anchoredPosition.Y - (clamped - scrollOffset));
        scrollOffset = clamped;
    }

    /// <summary>Back to the top (call after refilling the list).</summary>
    public void ResetScroll() => ScrollTo(0);
}
