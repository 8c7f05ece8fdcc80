/*
 * Keeps frame time, fixed-step time and real time in one state object per AppInstance, so a
 * renewed instance starts again from zero. GameHost calls UseClock at start and BeginFrame at the
 * head of each frame, before game code reads the step. During fixed steps it raises
 * inFixedTimeStep, which makes deltaTime and time answer from the fixed clock. The realtime
 * properties ask the clock on each read, so they can move within a frame.
 */
namespace Velkarn.Platform;

/// <summary>Frame timing. Game time is scaled by <see cref="timeScale"/>; a frame never counts more than a third of a second.</summary>
public static class Time
{
    public const float maximumDeltaTime = 1f / 3f;

    sealed class State
    {
        public IGameClock _clock = new SystemGameClock();
        public double _origin;
        public double _lastRealtime;
        public double _time;
        public double _unscaledTime;
        public double _fixedTime;
        public float _deltaTime;
        public float _unscaledDeltaTime;
        public bool _started;
        public bool inFixedTimeStep;
        public float timeScale = 1f;
        public float fixedDeltaTime = 0.02f;
        public long frameCount;
    }

    static State S => AppInstance.Current.Part<State>();

    internal static bool inFixedTimeStep { get => S.inFixedTimeStep; set => S.inFixedTimeStep = value; }

    public static float timeScale { get => S.timeScale; set => S.timeScale = value; }

    public static float fixedDeltaTime { get => S.fixedDeltaTime; set => S.fixedDeltaTime = value; }

    /// <summary>Seconds of the frame (scaled); inside FixedUpdate it is the fixed step.</summary>
    public static float deltaTime => inFixedTimeStep ? fixedDeltaTime : S._deltaTime;

    public static float unscaledDeltaTime => S._unscaledDeltaTime;

    public static float time => (float)(inFixedTimeStep ? S._fixedTime : S._time);

    /// <summary>
    /// Stays precise in long runs: past 262144 seconds, neighbouring float values lie 0.03125
    /// apart, more than a 60 fps frame.
    /// </summary>
    public static double timeAsDouble => inFixedTimeStep ? S._fixedTime : S._time;

    public static float unscaledTime => (float)S._unscaledTime;

    public static double unscaledTimeAsDouble => S._unscaledTime;

    public static float fixedTime => (float)S._fixedTime;

    public static float realtimeSinceStartup => (float)realtimeSinceStartupAsDouble;

    public static double realtimeSinceStartupAsDouble => S._clock.RealtimeSeconds - S._origin;

    public static long frameCount { get => S.frameCount; private set => S.frameCount = value; }

    public static DateTime Now => S._clock.Now;

    public static DateTime UtcNow => S._clock.UtcNow;

    internal static IGameClock clock => S._clock;

    internal static void UseClock(IGameClock clock)
    {
        S._clock = clock;
        S._origin = clock.RealtimeSeconds;
        S._lastRealtime = S._origin;
        // Makes the next BeginFrame a zero-length step; accumulated times and frameCount carry on.
        S._started = false;
    }

    /// <summary>Starts a frame: reads the clock, clamps the step, advances game time.</summary>
    internal static void BeginFrame()
    {
        double now = S._clock.RealtimeSeconds;
        double raw = S._started ? now - S._lastRealtime : 0;
        S._started = true;
        S._lastRealtime = now;
        // A 2 second stall counts as 1/3 second, and a clock that went backwards counts as 0.
        S._unscaledDeltaTime = (float)Math.Clamp(raw, 0, maximumDeltaTime);
        // A negative timeScale acts as 0, so game time never runs backwards.
        S._deltaTime = S._unscaledDeltaTime * Math.Max(0f, timeScale);
        S._unscaledTime += S._unscaledDeltaTime;
        S._time += S._deltaTime;
        frameCount++;
    }

    internal static double fixedTimeDouble => S._fixedTime;

    /// <summary>
    /// GameHost calls this before each FixedUpdate, so the first step already sees one
    /// fixedDeltaTime.
    /// </summary>
    internal static void AdvanceFixed() => S._fixedTime += fixedDeltaTime;
}
