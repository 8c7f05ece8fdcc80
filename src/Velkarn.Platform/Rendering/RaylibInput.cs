using System.Text;
using RL = Raylib_cs.Raylib;
using KeyboardKey = Raylib_cs.KeyboardKey;
using MouseButton = Raylib_cs.MouseButton;

namespace Velkarn.Platform;

/// <summary>Reads Raylib's keyboard and mouse into an InputFrame, with the mouse in reference units.</summary>
internal static class RaylibInput
{
    static readonly (KeyCode ours, KeyboardKey theirs)[] Keys = BuildKeys();

    static (KeyCode, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.LeftArrow, KeyboardKey.Left),
            (KeyCode.RightArrow, KeyboardKey.Right), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown), (KeyCode.KeypadEnter, KeyboardKey.KpEnter),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
        };
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }

    public static InputFrame Poll(CanvasFit fit)
    {
        var f = new InputFrame { mousePosition = fit.ScreenToReference(RL.GetMousePosition()), scroll = RL.GetMouseWheelMoveV() };
        var buttons = new[] { MouseButton.Left, MouseButton.Right, MouseButton.Middle };
        for (int i = 0; i < 3; i++)
        {
            f.buttonDown[i] = RL.IsMouseButtonPressed(buttons[i]);
            f.buttonHeld[i] = RL.IsMouseButtonDown(buttons[i]);
            f.buttonUp[i] = RL.IsMouseButtonReleased(buttons[i]);
        }
        foreach (var (ours, theirs) in Keys)
        {
            bool pressed = RL.IsKeyPressed(theirs) || (theirs == KeyboardKey.Backspace && RL.IsKeyPressedRepeat(theirs));
            if (pressed) f.keysDown.Add(ours);
            if (RL.IsKeyDown(theirs)) f.keysHeld.Add(ours);
            if (RL.IsKeyReleased(theirs)) f.keysUp.Add(ours);
        }
        var typed = new StringBuilder();
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            if (Rune.IsValid(c)) typed.Append(new Rune(c).ToString());
        }
        f.typed = typed.ToString();
        return f;
    }
}
