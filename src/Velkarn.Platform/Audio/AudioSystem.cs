namespace Velkarn.Platform;

/// <summary>The backend the host picked (headless until a window host installs its own).</summary>
internal static class AudioSystem
{
    sealed class State : IDisposable
    {
        public IAudioBackend _backend = new HeadlessAudio();

        public void Dispose() => _backend.Dispose();
    }

    static State S => AppInstance.Current.Part<State>();

    public static IAudioBackend backend => S._backend;

    public static void Use(IAudioBackend backend)
    {
        if (ReferenceEquals(S._backend, backend)) return;
        S._backend.Dispose();
        S._backend = backend;
    }
}
