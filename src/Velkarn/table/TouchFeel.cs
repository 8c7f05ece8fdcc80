using Velkarn.Platform;

namespace QuillonFamilyGames.Sequence;

/// <summary>How a card or cell reacts to the pointer (or the keyboard cursor) right now.</summary>
public enum TouchState
{
    Idle,
    Hovered,
    Pressed,
}

/// <summary>What a cell offers the selected card: nothing, its own face, any empty cell, or a chip to take.</summary>
public enum TargetKind
{
    None,
    Card,
    WildPlace,
    Remove,
}

internal static class TouchFeel
{
    /// <summary>Pressed while the button is held down with the pointer still on it; hovered while the pointer rests on it.</summary>
    public static TouchState Of(Button? button, bool focused = false)
    {
        if (button == null || !button.IsInteractable())
            return focused ? TouchState.Hovered : TouchState.Idle;
        if (button.isPressed && button.isHovered)
            return TouchState.Pressed;
        return button.isHovered || focused ? TouchState.Hovered : TouchState.Idle;
    }

    /// <summary>Frame-rate independent easing towards a target.</summary>
    public static float Ease(float current, float target, float rate) =>
        current + (target - current) * (1f - MathF.Exp(-rate * Time.unscaledDeltaTime));
}
