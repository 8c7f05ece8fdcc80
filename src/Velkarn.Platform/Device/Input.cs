/*
 * Answers input queries from one stored InputFrame, which SetFrame replaces whole by reference;
 * nothing here polls devices or works out edges.
 */
using System.Numerics;

namespace Velkarn.Platform;

/// <summary>This frame's input. Escape is the device back key.</summary>
public static class Input
{
    static InputFrame _frame = new();

    /// <summary>Mouse position in reference units (y down); z is always 0.</summary>
    public static Vector3 mousePosition => new(_frame.mousePosition, 0);

    public static Vector2 mouseScrollDelta => _frame.scroll;

    public static string inputString => _frame.typed;

    /// <summary>
    /// Counts mouse buttons as well as keys, and only presses new in this frame: a key merely held
    /// gives false.
    /// </summary>
    public static bool anyKeyDown => _frame.keysDown.Count > 0 || _frame.buttonDown.Any(b => b);

    public static bool GetMouseButtonDown(int button) => InRange(button) && _frame.buttonDown[button];

    public static bool GetMouseButton(int button) => InRange(button) && _frame.buttonHeld[button];

    public static bool GetMouseButtonUp(int button) => InRange(button) && _frame.buttonUp[button];

    public static bool GetKeyDown(KeyCode key) => _frame.keysDown.Contains(key);

    public static bool GetKey(KeyCode key) => _frame.keysHeld.Contains(key);

    public static bool GetKeyUp(KeyCode key) => _frame.keysUp.Contains(key);

    /// <summary>
    /// Matches the three-element button arrays of InputFrame; callers test it before indexing, so
    /// button 3 or -1 reads as false instead of throwing.
    /// </summary>
    static bool InRange(int button) => button >= 0 && button < 3;

    internal static InputFrame current => _frame;

    internal static void SetFrame(InputFrame frame) => _frame = frame;

    internal static void ResetForTests() => _frame = new InputFrame();
}
