/*
 * Answers input queries from one InputFrame held in the current app instance's state. SetFrame
 * swaps in the whole frame, and the queries only read it, so asking twice does not use up a press.
 */
using System.Numerics;

namespace Velkarn.Platform;

/// <summary>This frame's input. Escape is the device back key.</summary>
public static class Input
{
    sealed class State
    {
        /// <summary>
        /// Starts empty, so queries made before the first SetFrame report nothing pressed.
        /// </summary>
        public InputFrame _frame = new();
    }

    static State S => AppInstance.Current.Part<State>();

    /// <summary>Mouse position in reference units (y down); z is always 0.</summary>
    public static Vector3 mousePosition => new(S._frame.mousePosition, 0);

    public static Vector2 mouseScrollDelta => S._frame.scroll;

    public static string inputString => S._frame.typed;

    /// <summary>
    /// Mouse presses count too, but a key that is only held does not.
    /// </summary>
    public static bool anyKeyDown => S._frame.keysDown.Count > 0 || S._frame.buttonDown.Any(b => b);

    public static bool GetMouseButtonDown(int button) => InRange(button) && S._frame.buttonDown[button];

    public static bool GetMouseButton(int button) => InRange(button) && S._frame.buttonHeld[button];

    public static bool GetMouseButtonUp(int button) => InRange(button) && S._frame.buttonUp[button];

    public static bool GetKeyDown(KeyCode key) => S._frame.keysDown.Contains(key);

    public static bool GetKey(KeyCode key) => S._frame.keysHeld.Contains(key);

    public static bool GetKeyUp(KeyCode key) => S._frame.keysUp.Contains(key);

    /// <summary>
    /// Matches InputFrame's three-element button arrays: 2 is looked up, while -1 or 3 yields false
    /// instead of throwing.
    /// </summary>
    static bool InRange(int button) => button >= 0 && button < 3;

    internal static InputFrame current => S._frame;

    internal static void SetFrame(InputFrame frame) => S._frame = frame;
}
