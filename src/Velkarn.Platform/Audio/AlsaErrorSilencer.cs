using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Velkarn.Platform;

/// <summary>
/// While the audio device is being opened, ALSA writes a dozen lines to stderr for every device it tries
/// and fails to find; on a machine without a sound card that is noise, not news. This swaps ALSA's error
/// printer for one that prints nothing and puts the default back afterwards. Where there is no ALSA it does nothing.
/// </summary>
internal static unsafe class AlsaErrorSilencer
{
    const string Library = "libasound.so.2";

    static nint _library;
    static delegate* unmanaged<nint, int> setHandler;

    /// <summary>Runs <paramref name="action"/> with ALSA's error lines silenced.</summary>
    public static void Quietly(Action action)
    {
        bool silenced = Silence();
        try
        {
            action();
        }
        finally
        {
            if (silenced) setHandler(0);
        }
    }

    static bool Silence()
    {
        if (!OperatingSystem.IsLinux()) return false;
        if (setHandler == null)
        {
            if (_library == 0 && !NativeLibrary.TryLoad(Library, out _library)) return false;
            if (!NativeLibrary.TryGetExport(_library, "snd_lib_error_set_handler", out var export)) return false;
            setHandler = (delegate* unmanaged<nint, int>)export;
        }
        delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> quiet = &Ignore;
        return setHandler((nint)quiet) == 0;
    }

    // ALSA's handler is variadic; the fixed arguments arrive where a plain function expects them and the rest are ignored.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Ignore(nint file, int line, nint function, int err, nint format)
    {
    }
}
