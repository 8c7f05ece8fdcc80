/// <summary>
/// Where a replay stands and how it moves: the frame shown (0 = the deal), playing or paused, the speed, and
/// the step made when enough time has passed. One turn a second at 1x.
/// </summary>
public sealed class ReplayPlayer
{
    public static readonly float[] Speeds = [0.5f, 1f, 2f, 4f, 8f];

    float sinceStep;
    int speedIndex = 1;

    public ReplayPlayer(int lastFrame, IReadOnlyList<int> sequenceTurns)
    {
        LastFrame = Math.Max(0, lastFrame);
        SequenceTurns = sequenceTurns;
    }

    public int LastFrame { get; }

    public IReadOnlyList<int> SequenceTurns { get; }

    public int Frame { get; private set; }

    public bool Playing { get; private set; }

    public float Speed => Speeds[speedIndex];

    /// <summary>Seconds between two turns at the current speed.</summary>
    public float StepSeconds => 1f / Speed;

    public void GoTo(int frame)
    {
        Frame = Math.Clamp(frame, 0, LastFrame);
        sinceStep = 0;
        if (Frame == LastFrame) Playing = false;
    }

    public void First() => GoTo(0);

    public void Last() => GoTo(LastFrame);

    public void Forward() => GoTo(Frame + 1);

    public void Back() => GoTo(Frame - 1);

    /// <summary>Play from the start again when at the end; otherwise play or pause.</summary>
    public void TogglePlay()
    {
        if (Playing)
        {
            Playing = false;
            return;
        }
        if (Frame == LastFrame) GoTo(0);
        Playing = LastFrame > 0;
        sinceStep = 0;
    }

    public void Faster() => speedIndex = Math.Min(Speeds.Length - 1, speedIndex + 1);

    public void Slower() => speedIndex = Math.Max(0, speedIndex - 1);

    /// <summary>The next speed, back to the slowest after the fastest (one button cycles them).</summary>
    public void CycleSpeed() => speedIndex = (speedIndex + 1) % Speeds.Length;

    /// <summary>The slider at <paramref name="fraction"/> of its track (0..1).</summary>
    public void Seek(float fraction) => GoTo((int)MathF.Round(Math.Clamp(fraction, 0f, 1f) * LastFrame));

    /// <summary>The slider's position for the frame shown.</summary>
    public float Fraction => LastFrame == 0 ? 0 : (float)Frame / LastFrame;

    /// <summary>Advances the clock by <paramref name="seconds"/>; true when the frame changed.</summary>
    public bool Tick(float seconds)
    {
        if (!Playing) return false;
        sinceStep += seconds;
        var before = Frame;
        while (Playing && sinceStep >= StepSeconds)
        {
            sinceStep -= StepSeconds;
            Frame++;
            if (Frame >= LastFrame)
            {
                Frame = LastFrame;
                Playing = false;
            }
        }
        return Frame != before;
    }
}
