using Npgsql;

namespace Velkarn.Server.Cluster;

/// <summary>
/// Runs a statement again, after a growing pause, while the database refuses for a passing reason: too many
/// connections (53300, as during a burst of deals), a server starting or shutting down, a dropped
/// connection, a serialisation failure or deadlock. Anything else fails at once.
/// </summary>
public sealed record DatabaseRetry(int Attempts, TimeSpan FirstPause, TimeSpan LongestPause)
{
    /// <summary>About ten seconds of trying in all.</summary>
    public static readonly DatabaseRetry Default = new(8, TimeSpan.FromMilliseconds(50), TimeSpan.FromSeconds(3));

    public static bool IsTransient(Exception e) => e switch
    {
        PostgresException p => p.SqlState is "53300" or "53000" or "53100" or "53200" or "57P03" or "57P01" or "40001" or "40P01" or "55P03"
            || p.SqlState.StartsWith("08", StringComparison.Ordinal) || p.IsTransient,
        NpgsqlException n => n.IsTransient,
        TimeoutException => true,
        _ => false,
    };

    /// <param name="onRetry">Told of each failure that will be tried again (the attempt that failed, from 1).</param>
    public async Task<T> RunAsync<T>(Func<Task<T>> work, Action<Exception, int>? onRetry = null, CancellationToken cancel = default)
    {
        TimeSpan pause = FirstPause;
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return await work().ConfigureAwait(false);
            }
            catch (Exception e) when (attempt < Attempts && IsTransient(e))
            {
                onRetry?.Invoke(e, attempt);
                // Jittered, so nodes refused together do not all come back together.
                await Task.Delay(pause * (0.5 + Random.Shared.NextDouble()), cancel).ConfigureAwait(false);
                pause = TimeSpan.FromTicks(Math.Min(LongestPause.Ticks, pause.Ticks * 2));
            }
        }
    }
}
