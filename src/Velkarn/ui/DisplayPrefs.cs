using System.Globalization;
using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>
/// The desktop player's display and sound choices, kept in the profile's preference store: reduce motion,
/// fullscreen, the window's last geometry, and the music and effects volumes (the sound and music switches
/// still mute; a volume only sets how loud what plays is).
/// </summary>
public static class DisplayPrefs
{
    public const string ReduceMotionKey = "_reducemotion";
    public const string FullscreenKey = "_fullscreen";
    public const string WindowKey = "_windowgeometry";
    public const string MusicVolumeKey = "_musicvolume";
    public const string EffectsVolumeKey = "_effectsvolume";

    sealed class State
    {
        public Action? Changed;
    }

    static State S => AppInstance.Current.Part<State>();

    /// <summary>Raised after any choice changes, so what shows it (a slider, the sound pool) follows.</summary>
    public static event Action? Changed { add => S.Changed += value; remove => S.Changed -= value; }

    public static bool reduceMotion
    {
        get => ProfileStore.ReadSwitch(ReduceMotionKey, false);
        set => Write(() => ProfileStore.WriteSwitch(ReduceMotionKey, value));
    }

    public static bool fullscreen
    {
        get => ProfileStore.ReadSwitch(FullscreenKey, false);
        set => Write(() => ProfileStore.WriteSwitch(FullscreenKey, value));
    }

    public static float musicVolume
    {
        get => ReadVolume(MusicVolumeKey);
        set => Write(() => PlayerPrefs.SetString(MusicVolumeKey, Clamp(value).ToString("0.###", CultureInfo.InvariantCulture)));
    }

    public static float effectsVolume
    {
        get => ReadVolume(EffectsVolumeKey);
        set => Write(() => PlayerPrefs.SetString(EffectsVolumeKey, Clamp(value).ToString("0.###", CultureInfo.InvariantCulture)));
    }

    public static WindowGeometry? window
    {
        get => WindowGeometry.Parse(PlayerPrefs.GetString(WindowKey, ""));
        set
        {
            if (value is { } g) PlayerPrefs.SetString(WindowKey, g.Format());
            else PlayerPrefs.DeleteKey(WindowKey);
        }
    }

    /// <summary>How much faster the animator runs its timed moves with reduce motion on.</summary>
    public static float MotionSpeedFactor => reduceMotion ? 3f : 1f;

    /// <summary>Writes the preference store now: the choice must survive a run that does not end cleanly.</summary>
    public static void Save() => PlayerPrefs.Save();

    static float ReadVolume(string key) => Clamp(ProfileStore.ReadFloat(key, 0.8f));

    static float Clamp(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0.8f;

    static void Write(Action write)
    {
        write();
        S.Changed?.Invoke();
    }
}
