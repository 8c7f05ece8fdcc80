namespace Velkarn.Platform;

/// <summary>What a backend that samples its devices once a frame saw of one mouse button in a frame.</summary>
/// <param name="pressed">The backend's "went down this frame".</param>
/// <param name="released">The backend's "went up this frame".</param>
/// <param name="down">Held at the end of the frame.</param>
/// <param name="wasDown">Held at the end of the previous frame, as this layer reported it.</param>
/// <param name="tapped">An event source beside the sampled state saw a press and a release since the last frame.</param>
public readonly record struct ButtonSample(bool pressed, bool released, bool down, bool wasDown, bool tapped = false);

/// <summary>
/// Turns sampled device state into the frame's edges so that a press and release inside one frame (a fast
/// touchpad tap) still arrives as a whole click: the widgets only click on a press followed by a release.
/// </summary>
public static class InputEdges
{
    /// <summary>Sets the button's down, held and up flags of the frame.</summary>
    public static void Apply(InputFrame frame, int button, ButtonSample s)
    {
        // Up with no down seen: the press fell in the same frame and the backend kept only the release.
        bool foldedPress = s.released && !s.pressed && !s.wasDown;
        // Nothing in the sampled state, but a press and a release went by between two samples.
        bool lostTap = s.tapped && !s.pressed && !s.released && !s.down && !s.wasDown;
        frame.buttonDown[button] = s.pressed || foldedPress || lostTap;
        frame.buttonHeld[button] = s.down;
        frame.buttonUp[button] = s.released || lostTap;
    }

    /// <summary>
    /// Adds a key's edges. <paramref name="queued"/>: the key is in the backend's queue of keys pressed this
    /// frame, which keeps a key that went down and up again before the state was sampled.
    /// </summary>
    public static void ApplyKey(InputFrame frame, KeyCode key, bool pressed, bool down, bool released, bool queued)
    {
        bool tapped = queued && !pressed && !down && !released;
        if (pressed || tapped) frame.keysDown.Add(key);
        if (down) frame.keysHeld.Add(key);
        if (released || tapped) frame.keysUp.Add(key);
    }
}
