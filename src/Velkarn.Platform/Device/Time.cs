/*
 * Holds the frame timing that the host drives from outside. UseClock picks the time source,
 * BeginFrame then advances the scaled and unscaled totals once per frame, and AdvanceFixed moves a
 * separate fixed total. While inFixedTimeStep is set, deltaTime and time read the fixed side, so
 * one piece of code can use them in either kind of callback.
 */
namespace Velkarn.Platform;

/// <summary>Frame timing. Game time is scaled by <see cref="timeScale"/>; a frame never counts more than a third of a second.</summary>
public static class Time
{
    public const float maximumDeltaTime = 1f / 3f;

    static IGameClock _clock = new SystemGameClock();
    static double _origin;
    static double _lastRealtime;
    static double _time;
    static double _unscaledTime;
    static double _fixedTime;
    static float _deltaTime;
    static float _unscaledDeltaTime;
    static bool _started;

    internal static bool inFixedTimeStep;

    public static float timeScale { get; set; } = 1f;

    public static float fixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Seconds of the frame (scaled); inside FixedUpdate it is the fixed step.</summary>
    public static float deltaTime => inFixedTimeStep ? fixedDeltaTime : _deltaTime;

    public static float unscaledDeltaTime => _unscaledDeltaTime;

    public static float time => (float)(inFixedTimeStep ? _fixedTime : _time);

    public static double timeAsDouble => inFixedTimeStep ? _fixedTime : _time;

    public static float unscaledTime => (float)_unscaledTime;

    public static double unscaledTimeAsDouble => _unscaledTime;

    public static float fixedTime => (float)_fixedTime;

    public static float realtimeSinceStartup => (float)realtimeSinceStartupAsDouble;

    public static double realtimeSinceStartupAsDouble => _clock.RealtimeSeconds - _origin;

    public static long frameCount { get; private set; }

    public static DateTime Now => _clock.Now;

    public static DateTime UtcNow => _clock.UtcNow;

    internal static IGameClock clock => _clock;

    /// <summary>
    /// Moves the zero point of realtimeSinceStartup to now; the accumulated game times and
    /// frameCount carry on.
    /// </summary>
    internal static void UseClock(IGameClock clock)
    {
        _clock = clock;
        _origin = clock.RealtimeSeconds;
        _lastRealtime = _origin;
        _started = false;
    }

    /// <summary>Starts a frame: reads the clock, clamps the step, advances game time.</summary>
    internal static void BeginFrame()
    {
        double now = _clock.RealtimeSeconds;
        // The first frame after UseClock has no earlier reading to subtract, so it lasts zero
        // seconds.
        double raw = _started ? now - _lastRealtime : 0;
        _started = true;
        _lastRealtime = now;
        // A 2 s stall counts as 1/3 s and a clock that steps back counts as 0, so unscaledTime can
        // fall behind realtimeSinceStartup.
        _unscaledDeltaTime = (float)Math.Clamp(raw, 0, maximumDeltaTime);
        _deltaTime = _unscaledDeltaTime * Math.Max(0f, timeScale);
        _unscaledTime += _unscaledDeltaTime;
        _time += _deltaTime;
        frameCount++;
    }

    internal static double fixedTimeDouble => _fixedTime;

    /// <summary>
    /// Runs before the FixedUpdate callbacks, so the first step already sees a fixedTime of 0.02 at
    /// the default step.
    /// </summary>
    internal static void AdvanceFixed() => _fixedTime += fixedDeltaTime;

    internal static void ResetForTests()
    {
        _clock = new SystemGameClock();
        _origin = 0;
        _lastRealtime = 0;
        _time = 0;
        _unscaledTime = 0;
        _fixedTime = 0;
        _deltaTime = 0;
        _unscaledDeltaTime = 0;
        _started = false;
        inFixedTimeStep = false;
        timeScale = 1f;
        fixedDeltaTime = 0.02f;
        frameCount = 0;
    }
}
