namespace Velkarn.Platform;

/// <summary>A renderer that brings its own audio device.</summary>
public interface IAudioBackendProvider
{
    IAudioBackend CreateAudioBackend();
}
