using System.Collections;

namespace Velkarn.Platform;

/// <summary>A running routine. Yield it from another routine to wait until it finishes.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly Stack<IEnumerator> stack = new();
    internal readonly Behaviour owner;
    internal readonly IEnumerator root;
    internal WaitKind kind;
    internal double until;
    internal long readyFrame;
    internal object? waitOn;

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        this.owner = owner;
        root = routine;
        stack.Push(routine);
    }

    /// <summary>True once the routine has run to its end, was stopped, or died with its node.</summary>
    public bool isDone { get; internal set; }

    internal enum WaitKind
    {
        Frame,
        Seconds,
        Realtime,
        EndOfFrame,
        FixedUpdate,
        Custom,
        Routine,
    }
}
