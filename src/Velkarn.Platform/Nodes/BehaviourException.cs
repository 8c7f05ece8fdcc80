namespace Velkarn.Platform;

/// <summary>Wraps an exception thrown by a callback, naming the behaviour and node for the log.</summary>
public sealed class BehaviourException : Exception
{
    public BehaviourException(Behaviour behaviour, string callback, Exception inner)
        : base($"{behaviour.GetType().Name}.{callback} on '{SafePath(behaviour)}' threw {inner.GetType().Name}: {inner.Message}", inner)
    {
    }

    static string SafePath(Behaviour b)
    {
        try
        {
            return b.node?.path ?? "?";
        }
        catch
        {
            return "?";
        }
    }
}
