namespace Velkarn.Server.Hosting;

/// <summary>
/// Acts on an answer from a seam: at once when it is already there (the single process, on the calling thread),
/// otherwise when it comes. A call that fails is logged, and nothing is done with it.
/// </summary>
internal static class Answers
{
    /// <summary>Runs <paramref name="missing"/> when the room was not there.</summary>
    public static void IfMissing(Task<bool> delivered, Action? missing, IServerLog log, string code) =>
        _ = IfMissingAsync(delivered, missing, log, code);

    public static void Then<T>(Task<T> answer, Action<T> act, IServerLog log, string what, string subject) =>
        _ = ThenAsync(answer, act, log, what, subject);

    // An answer already there is taken without leaving the calling thread: the await does not yield.
    private static async Task IfMissingAsync(Task<bool> delivered, Action? missing, IServerLog log, string code)
    {
        try
        {
            if (!await delivered.ConfigureAwait(false))
            {
                missing?.Invoke();
            }
        }
        catch (Exception e)
        {
            log.Warn($"room call for {code} failed: {e.GetType().Name}: {e.Message}");
        }
    }

    private static async Task ThenAsync<T>(Task<T> answer, Action<T> act, IServerLog log, string what, string subject)
    {
        try
        {
            act(await answer.ConfigureAwait(false));
        }
        catch (Exception e)
        {
            log.Warn($"{what} for {subject} failed: {e.GetType().Name}: {e.Message}");
        }
    }
}
