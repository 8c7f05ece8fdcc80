namespace Velkarn.Platform;

/// <summary>The backend the host picked (headless until a window host installs its own).</summary>
internal static class AudioSystem
{
    static IAudioBackend _backend = new HeadlessAudio();

    public static IAudioBackend backend => _backend;

    public static void Use(IAudioBackend backend)
    {
        if (ReferenceEquals(_backend, backend)) return;
        _backend.Dispose();
        _backend = backend;
    }

    public static void ResetForTests() => Use(new HeadlessAudio());
}
