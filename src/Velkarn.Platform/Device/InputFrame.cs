using System.Numerics;

namespace Velkarn.Platform;

/// <summary>What the input devices reported for one frame, in reference units.</summary>
public sealed class InputFrame
{
    public Vector2 mousePosition;
    public readonly bool[] buttonDown = new bool[3];
    public readonly bool[] buttonHeld = new bool[3];
    public readonly bool[] buttonUp = new bool[3];
    public readonly HashSet<KeyCode> keysDown = new();
    public readonly HashSet<KeyCode> keysHeld = new();
    public readonly HashSet<KeyCode> keysUp = new();
    public string typed = "";
    public Vector2 scroll;
}
