using System.Numerics;

namespace Velkarn.Platform;

/// <summary>Input for headless runs: frames queued by the caller, then quiet frames at the last mouse position.</summary>
public sealed class ScriptedInput : IInputSource
{
    readonly Queue<InputFrame> _queue = new();
    Vector2 _mouse;

    public void Enqueue(InputFrame frame) => _queue.Enqueue(frame);

    public void KeyPress(KeyCode key)
    {
        var f = new InputFrame { mousePosition = _mouse };
        f.keysDown.Add(key);
        f.keysHeld.Add(key);
        _queue.Enqueue(f);
    }

    public InputFrame Poll()
    {
        var f = _queue.Count > 0 ? _queue.Dequeue() : new InputFrame { mousePosition = _mouse };
        _mouse = f.mousePosition;
        return f;
    }
}
