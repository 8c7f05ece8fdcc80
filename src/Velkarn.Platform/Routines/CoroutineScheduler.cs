/*
 * Keeps the running routines of the current app instance and advances them from one yield to the
 * next. Start runs a routine at once up to its first wait. ResumeAll then steps those whose wait
 * is over, and ResumeEndOfFrame does the same for end-of-frame waits. Step drives the enumerators
 * and hands each yielded value to SetWait, which records the condition Ready later tests. Stopping
 * only sets isDone; the passes skip flagged routines and drop them from the list when they finish.
 */
using System.Collections;

namespace Velkarn.Platform;

/// <summary>Resumes routines once a frame (and once more after drawing for end-of-frame waits).</summary>
internal static class CoroutineScheduler
{
    sealed class State
    {
        public readonly List<Coroutine> Running = new();
        public readonly List<Coroutine> Buffer = new();
        public bool _inEndOfFrame;
        public long _lastFixedFrame = -1;
    }

    static State S => AppInstance.Current.Part<State>();

    /// <summary>
    /// Filters on isDone because finished or stopped routines stay in Running until a pass removes
    /// them.
    /// </summary>
    public static int count => S.Running.Count(c => !c.isDone);

    public static Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(owner, routine);
        if (owner.isDestroyed || owner.node == null || !owner.node.activeInHierarchy)
        {
            Debug.LogWarning($"Routine {routine.GetType().Name} not started: '{owner.node?.path ?? "?"}' is inactive or destroyed");
            // Already done, so a routine that yields this result is not left waiting.
            co.isDone = true;
            return co;
        }
        // Listed before the first step, so that a Stop call made from the routine's own body can
        // find it.
        S.Running.Add(co);
        Step(co);
        return co;
    }

    public static void Stop(Coroutine co) => co.isDone = true;

    public static void Stop(Behaviour owner, IEnumerator routine)
    {
        // Matches the outermost enumerator or one nested in it; either way the whole routine ends,
        // not just the nested part.
        foreach (var co in S.Running)
            if (co.owner == owner && (co.root == routine || co.stack.Contains(routine))) co.isDone = true;
    }

    public static void StopAll(Behaviour owner)
    {
        foreach (var co in S.Running)
            if (co.owner == owner) co.isDone = true;
    }

    /// <summary>
    /// Ready compares this with the current frame for equality, so it has to be called before
    /// ResumeAll in the same frame.
    /// </summary>
    public static void NoteFixedStep() => S._lastFixedFrame = Time.frameCount;

    /// <summary>The per-frame pass, after Update.</summary>
    public static void ResumeAll()
    {
        S.Buffer.Clear();
        // Iterates a copy because a stepped routine may start others, and adding to Running would
        // break its enumeration. Those newcomers have already had their first step in Start.
        S.Buffer.AddRange(S.Running);
        foreach (var co in S.Buffer)
        {
            if (co.isDone) continue;
            if (!OwnerAlive(co))
            {
                co.isDone = true;
                continue;
            }
            if (Ready(co)) Step(co);
        }
        S.Running.RemoveAll(c => c.isDone);
    }

    /// <summary>The pass after drawing, for routines waiting on the end of the frame.</summary>
    public static void ResumeEndOfFrame()
    {
        S._inEndOfFrame = true;
        try
        {
            S.Buffer.Clear();
            S.Buffer.AddRange(S.Running);
            foreach (var co in S.Buffer)
            {
                if (co.isDone || co.kind != Coroutine.WaitKind.EndOfFrame || co.readyFrame > Time.frameCount) continue;
                if (!OwnerAlive(co))
                {
                    co.isDone = true;
                    continue;
                }
                Step(co);
            }
            S.Running.RemoveAll(c => c.isDone);
        }
        finally
        {
            S._inEndOfFrame = false;
        }
    }

    /// <summary>
    /// An inactive owner ends its routines for good at the next check; they do not resume on
    /// reactivation.
    /// </summary>
    static bool OwnerAlive(Coroutine co) => !co.owner.isDestroyed && co.owner.node != null && co.owner.node.activeInHierarchy;

    /// <summary>
    /// Routine waits skip the frame check, so a waiter listed after the routine it awaits can
    /// resume in the same pass.
    /// </summary>
    static bool Ready(Coroutine co)
    {
        // Every wait lasts at least until the next frame's pass.
        if (co.kind != Coroutine.WaitKind.Routine && co.readyFrame > Time.frameCount) return false;
        // keepWaiting runs caller code; if it throws, only this routine ends and the pass goes on.
        try
        {
            return co.kind switch
            {
                Coroutine.WaitKind.Frame => true,
                Coroutine.WaitKind.Seconds => Time.timeAsDouble + 1e-6 >= co.until,
                Coroutine.WaitKind.Realtime => Time.realtimeSinceStartupAsDouble + 1e-6 >= co.until,
                Coroutine.WaitKind.EndOfFrame => false,
                Coroutine.WaitKind.FixedUpdate => S._lastFixedFrame == Time.frameCount,
                Coroutine.WaitKind.Custom => !((CustomYieldInstruction)co.waitOn!).keepWaiting,
                Coroutine.WaitKind.Routine => ((Coroutine)co.waitOn!).isDone,
                _ => true,
            };
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            co.isDone = true;
            return false;
        }
    }

    /// <summary>Advances the routine to its next wait, entering nested routines as they are yielded.</summary>
    static void Step(Coroutine co)
    {
        while (!co.isDone)
        {
            var top = co.stack.Peek();
            bool moved;
            object? current;
            try
            {
                moved = top.MoveNext();
                current = moved ? top.Current : null;
            }
            catch (Exception e)
            {
                Debug.LogException(new BehaviourException(co.owner, "routine " + co.root.GetType().Name, e));
                co.isDone = true;
                return;
            }
            if (co.isDone) return;
            if (!moved)
            {
                // The parent continues in this same call. If a nested routine yields null in frame
                // 10, frame 11 both finishes it and resumes its parent.
                co.stack.Pop();
                if (co.stack.Count == 0)
                {
                    co.isDone = true;
                    return;
                }
                continue;
            }
            if (current is IEnumerator nested)
            {
                co.stack.Push(nested);
                continue;
            }
            SetWait(co, current);
            return;
        }
    }

    static void SetWait(Coroutine co, object? wait)
    {
        co.readyFrame = Time.frameCount + 1;
        co.waitOn = wait;
        switch (wait)
        {
            case WaitForSeconds s:
                co.kind = Coroutine.WaitKind.Seconds;
                // Zero or negative seconds still wait one frame, because readyFrame is checked
                // first.
                co.until = Time.timeAsDouble + s.seconds;
                break;
            case WaitForSecondsRealtime r:
                co.kind = Coroutine.WaitKind.Realtime;
                co.until = Time.realtimeSinceStartupAsDouble + r.waitTime;
                break;
            case WaitForEndOfFrame:
                co.kind = Coroutine.WaitKind.EndOfFrame;
                // In frame 10, a yield outside the end-of-frame pass gives 10, so that frame's
                // pass resumes it; a yield during the pass gives 11.
                co.readyFrame = S._inEndOfFrame ? Time.frameCount + 1 : Time.frameCount;
                break;
            case WaitForFixedUpdate:
                co.kind = Coroutine.WaitKind.FixedUpdate;
                break;
            case CustomYieldInstruction:
                co.kind = Coroutine.WaitKind.Custom;
                break;
            case Coroutine:
                co.kind = Coroutine.WaitKind.Routine;
                break;
            // Null and unrecognised values wait one frame.
            default:
                co.kind = Coroutine.WaitKind.Frame;
                break;
        }
    }
}
