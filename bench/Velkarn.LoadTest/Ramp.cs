namespace Velkarn.LoadTest;

/// <summary>Connects many simulated clients a few at a time and starts each one's receive loop.</summary>
internal static class Ramp
{
    public static async Task ConnectAllAsync<T>(IEnumerable<T> clients, int parallelism, Func<T, Task> connect,
        Func<T, Task> run, List<Task> running)
    {
        using var gate = new SemaphoreSlim(parallelism);
        await Task.WhenAll(clients.Select(async client =>
        {
            await gate.WaitAsync();
            try
            {
                await connect(client);
                lock (running)
                {
                    running.Add(Task.Run(() => run(client)));
                }
            }
            finally
            {
                gate.Release();
            }
        }));
    }
}
