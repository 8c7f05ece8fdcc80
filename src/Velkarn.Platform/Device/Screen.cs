namespace Velkarn.Platform;

/// <summary>Window size in pixels. A desktop has no screen sleep; the value is kept for the callers.</summary>
public static class Screen
{
    sealed class State
    {
        public int width = 1280;
        public int height = 720;
        public int sleepTimeout = SleepTimeout.SystemSetting;
    }

    static State S => AppInstance.Current.Part<State>();

    public static int width { get => S.width; internal set => S.width = value; }
    public static int height { get => S.height; internal set => S.height = value; }
    public static int sleepTimeout { get => S.sleepTimeout; set => S.sleepTimeout = value; }
}
