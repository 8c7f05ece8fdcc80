using Velkarn.Platform;

namespace Velkarn.Art;

/// <summary>The app's sound clips, synthesised at start-up so no audio files ship with the game.</summary>
public static class GameSounds
{
    public static readonly string[] ClipNames =
    [
        "button", "Button_click", "chip_placement_sound", "Sequence_Complete_sound",
        "Winning_sound", "lose_sound", "draw_sound", "clock_tick", "confetti_pop",
    ];

    // Brass-like and bell-like timbres as harmonic weights.
    static readonly float[] Bell = [1f, 0.35f, 0.12f, 0.05f];
    static readonly float[] Brass = [1f, 0.6f, 0.45f, 0.3f, 0.18f, 0.1f];
    static readonly float[] Soft = [1f, 0.2f];

    // Synthesised once per run; every clip made from them takes its own copy.
    static readonly Lazy<float[][]> Synthesised = new(() =>
        [SoftClick(), Tick(), ChipClack(), ChimeArpeggio(), Fanfare(), LowFall(), EvenTones(), ClockTick(), ConfettiPop()],
        LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// Starts the synthesis on the pool, so that the boot screen, which makes the clips, finds the samples
    /// ready instead of spending its first frame's time on them. Call it as early as start-up allows.
    /// </summary>
    public static void SynthesiseInBackground() =>
        ThreadPool.UnsafeQueueUserWorkItem(static s =>
        {
            try
            {
                _ = s.Value;
            }
            catch (Exception)
            {
                // Kept by the Lazy: CreateClips meets it again where it is asked.
            }
        }, Synthesised, preferLocal: false);

    /// <summary>The clips, in <see cref="ClipNames"/> order; waits for a synthesis under way on the pool.</summary>
    public static List<AudioClip> CreateClips()
    {
        var samples = Synthesised.Value;
        return [.. ClipNames.Select((name, i) => Clip(name, samples[i]))];
    }

    static AudioClip Clip(string name, float[] samples) => AudioClip.Create(name, samples, SoundSynth.SampleRate);

    static float[] SoftClick() => new SoundSynth(0.08f)
        .Noise(0, 0.012f, 0.25f, 300f, 3)
        .Tone(0, 0.08f, 1250f, 0.35f, decay: 60f, attack: 0.001f, partials: Soft)
        .Samples();

    static float[] Tick() => new SoundSynth(0.05f)
        .Noise(0, 0.006f, 0.3f, 500f, 1)
        .Tone(0, 0.05f, 2100f, 0.3f, decay: 90f, attack: 0.0005f)
        .Samples();

    // A wooden tock under a short high click: the last seconds of a turn, distinct from the button click.
    static float[] ClockTick() => new SoundSynth(0.12f)
        .Noise(0, 0.004f, 0.22f, 700f, 1)
        .Tone(0, 0.012f, 3200f, 0.18f, decay: 250f, attack: 0.0003f)
        .Tone(0, 0.12f, 880f, 0.32f, decay: 45f, attack: 0.001f, partials: [1f, 0.5f, 0.15f])
        .Tone(0, 0.12f, 440f, 0.2f, decay: 38f, attack: 0.001f, partials: Soft)
        .Samples();

    static float[] ChipClack() => new SoundSynth(0.18f)
        .Tone(0, 0.16f, 190f, 0.45f, decay: 30f, attack: 0.001f, glideTo: 140f)
        .Tone(0, 0.06f, 1450f, 0.2f, decay: 70f, attack: 0.0005f, partials: [1f, 0.5f, 0.3f])
        .Noise(0, 0.03f, 0.35f, 120f, 2)
        .Noise(0.035f, 0.02f, 0.12f, 160f, 2)
        .Samples();

    static float[] ChimeArpeggio()
    {
        var s = new SoundSynth(1.1f);
        int[] notes = [3, 7, 10, 15]; // C5 E5 G5 C6
        for (int i = 0; i < notes.Length; i++)
            s.Tone(i * 0.09f, 0.8f, SoundSynth.Note(notes[i]), 0.28f, decay: 4.5f, attack: 0.003f, partials: Bell);
        s.Tone(0.36f, 0.7f, SoundSynth.Note(22), 0.1f, decay: 5f, partials: Bell); // G6 sparkle
        return s.Samples();
    }

    /// <summary>
    /// The win: a brass pickup of three short notes into a held chord that climbs a step, over a timpani
    /// roll, with a cymbal swell at the top: two seconds, most of the win's ending on screen.
    /// </summary>
    static float[] Fanfare()
    {
        var s = new SoundSynth(2f);
        (float at, float len, int note)[] line = [(0, 0.12f, -2), (0.13f, 0.12f, -2), (0.26f, 0.12f, -2), (0.39f, 0.45f, 3), (0.85f, 1.14f, 7)];
        foreach (var (at, len, note) in line)
        {
            s.Tone(at, len, SoundSynth.Note(note), 0.2f, decay: 1.2f, attack: 0.02f, partials: Brass, vibrato: 0.004f);
            s.Tone(at, len, SoundSynth.Note(note + 4), 0.11f, decay: 1.2f, attack: 0.02f, partials: Brass);
            s.Tone(at, len, SoundSynth.Note(note - 5), 0.09f, decay: 1.2f, attack: 0.025f, partials: Brass);
        }
        s.Tone(0.85f, 1.14f, SoundSynth.Note(-17), 0.16f, decay: 1.6f, attack: 0.03f, partials: Brass);
        s.Tone(0.85f, 1.14f, SoundSynth.Note(19), 0.07f, decay: 1.8f, attack: 0.04f, partials: Bell);
        // Timpani: soft low thumps, closer together toward the top note.
        for (float t = 0; t < 0.85f; t += 0.15f - t * 0.08f)
            s.Tone(t, 0.2f, SoundSynth.Note(-33), 0.12f + t * 0.1f, decay: 14f, attack: 0.003f, glideTo: SoundSynth.Note(-34), partials: Soft);
        s.Noise(0.85f, 1.14f, 0.1f, decay: 2.2f, smoothing: 1);
        return s.Samples();
    }

    /// <summary>The confetti cannons: a soft pop each, then a glitter of high bells as the scraps fly.</summary>
    static float[] ConfettiPop()
    {
        var s = new SoundSynth(0.9f);
        s.Noise(0, 0.05f, 0.55f, decay: 70f, smoothing: 2);
        s.Tone(0, 0.06f, 160f, 0.35f, decay: 45f, attack: 0.001f, glideTo: 90f);
        s.Noise(0.04f, 0.05f, 0.4f, decay: 70f, smoothing: 2);
        int[] glitter = [22, 27, 31, 34, 29, 36];
        for (int i = 0; i < glitter.Length; i++)
            s.Tone(0.08f + i * 0.07f, 0.35f, SoundSynth.Note(glitter[i]), 0.06f, decay: 9f, attack: 0.002f, partials: Bell);
        return s.Samples();
    }

    static float[] LowFall() => new SoundSynth(1.2f)
        .Tone(0, 0.5f, SoundSynth.Note(-12), 0.3f, decay: 2.5f, attack: 0.02f, partials: Soft, vibrato: 0.006f)
        .Tone(0.45f, 0.75f, SoundSynth.Note(-16), 0.32f, decay: 2.2f, attack: 0.02f, glideTo: SoundSynth.Note(-19), partials: Soft, vibrato: 0.008f)
        .Samples();

    static float[] EvenTones() => new SoundSynth(0.8f)
        .Tone(0, 0.35f, SoundSynth.Note(-5), 0.25f, decay: 4f, attack: 0.01f, partials: Bell)
        .Tone(0.3f, 0.5f, SoundSynth.Note(-5), 0.25f, decay: 4f, attack: 0.01f, partials: Bell)
        .Tone(0.3f, 0.5f, SoundSynth.Note(2), 0.15f, decay: 4f, attack: 0.01f, partials: Bell)
        .Samples();
}
