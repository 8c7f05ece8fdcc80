/*
 * Wraps the platform's microphone and speaker as the voice pipeline's source and sink, both opened
 * at VoiceWire.SampleRate. Each wrapper owns its device, so disposing the wrapper disposes the
 * device, and Open returns null when the platform gives no device.
 */
using Velkarn.Platform;
using Velkarn.Rules.Voice;

namespace QuillonFamilyGames;

/// <summary>The microphone as a voice source.</summary>
public sealed class MicrophoneSource(OpenAlMicrophone microphone) : IVoiceSource
{
    public int Read(Span<short> into) => microphone.Read(into);

    public void Dispose() => microphone.Dispose();

    public static IVoiceSource? Open() => OpenAlMicrophone.Open(VoiceWire.SampleRate) is { } mic ? new MicrophoneSource(mic) : null;
}

/// <summary>The speaker as a voice sink.</summary>
public sealed class SpeakerSink(RaylibVoiceSpeaker speaker) : IVoiceSink
{
    public void Write(ReadOnlySpan<short> samples) => speaker.Write(samples);

    public void Dispose() => speaker.Dispose();

    public static IVoiceSink? Open() => RaylibVoiceSpeaker.Open(VoiceWire.SampleRate) is { } s ? new SpeakerSink(s) : null;
}
