using System.Numerics;
using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>
/// Stands in for the device vibrator: jiggles a node's position for a while and puts it back exactly.
/// A new shake while one runs extends it from the same resting position.
/// </summary>
public sealed class ScreenShake
{
    /// <summary>Largest offset in reference pixels, at the start of the shake.</summary>
    public const float Amplitude = 9f;
    const float Frequency = 38f;

    Node? _target;
    Vector3 _rest;
    float _elapsed, _duration;

    public bool isShaking => _target != null;

    public void Start(Node target, float seconds)
    {
        if (_target != null && _target != target) Stop();
        if (_target == null)
        {
            _target = target;
            _rest = target.localPosition;
        }
        _elapsed = 0;
        _duration = seconds;
    }

    public void Step(float dt)
    {
        if (_target == null) return;
        if (_target.isDestroyed)
        {
            _target = null;
            return;
        }
        _elapsed += dt;
        if (_elapsed >= _duration)
        {
            Stop();
            return;
        }
        float fade = 1f - _elapsed / _duration;
        float phase = _elapsed * Frequency * MathF.PI * 2;
        var offset = new Vector3(MathF.Sin(phase), MathF.Cos(phase * 1.3f) * 0.6f, 0) * (Amplitude * fade);
        _target.localPosition = _rest + offset;
    }

    public void Stop()
    {
        if (_target != null && !_target.isDestroyed) _target.localPosition = _rest;
        _target = null;
    }
}
