using System.Text;
using RL = Raylib_cs.Raylib;
using KeyboardKey = Raylib_cs.KeyboardKey;
using MouseButton = Raylib_cs.MouseButton;

namespace Velkarn.Platform;

/// <summary>
/// Reads Raylib's keyboard and mouse into an InputFrame, with the mouse in reference units. Raylib samples
/// the devices once a frame, so a press and release inside one frame leave no trace in its button state;
/// keys keep one in its queue of pressed keys, and mouse taps come from <see cref="tapSource"/> where one exists.
/// </summary>
internal sealed class RaylibInput
{
    static readonly (KeyCode ours, KeyboardKey theirs)[] Keys = BuildKeys();
    static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    readonly bool[] _wasDown = new bool[3];
    readonly int[] _framesSinceEdge = [1000, 1000, 1000];
    readonly bool[] _pendingTap = new bool[3];
    readonly HashSet<KeyboardKey> _queued = new();

    /// <summary>Presses and releases of a button (0 left, 1 right, 2 middle) seen since the last poll, when known.</summary>
    public IMouseTapSource? tapSource;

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

    public InputFrame Poll(CanvasFit fit)
    {
        var f = new InputFrame { mousePosition = fit.ScreenToReference(RL.GetMousePosition()), scroll = RL.GetMouseWheelMoveV() };
        // The other source reads the X server before Raylib does (Raylib polls at the end of the frame), so a
        // tap it reports is used one frame later, when Raylib has had the same events: the mouse position is
        // the tap's, and whether Raylib showed the click itself is known. It sees the whole desktop: its taps
        // count only over this window while it has focus.
        var taps = tapSource?.TakeTaps();
        bool overUs = RL.IsCursorOnScreen() && RL.IsWindowFocused();
        for (int i = 0; i < 3; i++)
        {
            bool pressed = RL.IsMouseButtonPressed(Buttons[i]), released = RL.IsMouseButtonReleased(Buttons[i]);
            _framesSinceEdge[i] = pressed || released ? 0 : Math.Min(_framesSinceEdge[i] + 1, 1000);
            // An edge Raylib reported in this frame or the last is this same click.
            bool tapped = _pendingTap[i] && overUs && _framesSinceEdge[i] >= 2;
            InputEdges.Apply(f, i, new ButtonSample(pressed, released, RL.IsMouseButtonDown(Buttons[i]), _wasDown[i], tapped));
            _wasDown[i] = f.buttonHeld[i];
            _pendingTap[i] = taps != null && taps[i];
        }
        _queued.Clear();
        for (int k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed()) _queued.Add((KeyboardKey)k);
        foreach (var (ours, theirs) in Keys)
        {
            bool pressed = RL.IsKeyPressed(theirs) || (theirs == KeyboardKey.Backspace && RL.IsKeyPressedRepeat(theirs));
            InputEdges.ApplyKey(f, ours, pressed, RL.IsKeyDown(theirs), RL.IsKeyReleased(theirs), _queued.Contains(theirs));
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

/// <summary>A source of mouse button events beside the sampled state, for taps that fall between two samples.</summary>
internal interface IMouseTapSource : IDisposable
{
    /// <summary>Per button (left, right, middle): a press and a release both went by since the last call.</summary>
    bool[] TakeTaps();
}
