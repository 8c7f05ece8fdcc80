using System.Collections.Concurrent;
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Velkarn.WebApi.Store;

/// <summary>
/// The writes of one SQLite file in this process, in the order they were asked for, done by one writer at a
/// time. SQLite takes one writer anyway: a second that finds the file locked is put to sleep by the provider
/// and tried again, so under many writers the waits, not the writes, set each request's time. Here writers
/// queue instead, and the writer takes every write waiting when it starts into one transaction (each in a
/// savepoint of its own, so one that fails is undone alone), paying the commit once for all of them. A write
/// is answered only once its transaction has committed. Readers never queue: WAL lets them read beside it.
/// </summary>
public sealed class SqliteWriteQueue
{
    private const int MostPerTransaction = 256;
    private static readonly ConcurrentDictionary<string, SqliteWriteQueue> Queues = new(StringComparer.Ordinal);

    private readonly string connectionString;
    private readonly Queue<Job> waiting = new();
    private bool writing;

    private SqliteWriteQueue(string connectionString) => this.connectionString = connectionString;

    /// <summary>Held by the writer for each transaction, and by anyone else who must write alone (creating the tables).</summary>
    public SemaphoreSlim Gate { get; } = new(1, 1);

    /// <summary>The queue of the file a SQLite connection string names (every store on that file shares it).</summary>
    public static SqliteWriteQueue For(string connectionString)
    {
        string source = new SqliteConnectionStringBuilder(connectionString).DataSource;
        string key = source.Length == 0 || source.StartsWith(':') || source.StartsWith("file:", StringComparison.OrdinalIgnoreCase)
            ? connectionString
            : Path.GetFullPath(source);
        return Queues.GetOrAdd(key, _ => new SqliteWriteQueue(connectionString));
    }

    /// <summary>Runs <paramref name="write"/> inside the writer's transaction; its commands must name that transaction.</summary>
    public Task<T> RunAsync<T>(Func<DbTransaction, Task<T>> write, CancellationToken ct = default)
    {
        var job = new Job<T>(write, ct);
        bool start;
        lock (waiting)
        {
            waiting.Enqueue(job);
            start = !writing;
            writing = true;
        }

        if (start)
        {
            _ = Task.Run(WriteAllAsync, CancellationToken.None);
        }

        return job.Result;
    }

    private async Task WriteAllAsync()
    {
        var batch = new List<Job>(MostPerTransaction);
        while (true)
        {
            lock (waiting)
            {
                while (batch.Count < MostPerTransaction && waiting.TryDequeue(out Job? job))
                {
                    if (!job.Cancelled)
                    {
                        batch.Add(job);
                    }
                }

                if (batch.Count == 0)
                {
                    writing = false;
                    return;
                }
            }

            await WriteAsync(batch).ConfigureAwait(false);
            batch.Clear();
        }
    }

    private async Task WriteAsync(List<Job> batch)
    {
        await Gate.WaitAsync().ConfigureAwait(false);
        try
        {
            await using var connection = new SqliteConnection(connectionString);
            await connection.OpenAsync().ConfigureAwait(false);
            await using DbTransaction transaction = await connection.BeginTransactionAsync().ConfigureAwait(false);
            foreach (Job job in batch)
            {
                await transaction.SaveAsync("write").ConfigureAwait(false);
                try
                {
                    await job.RunAsync(transaction).ConfigureAwait(false);
                    await transaction.ReleaseAsync("write").ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    await transaction.RollbackAsync("write").ConfigureAwait(false);
                    job.Failed = e;
                }
            }

            await transaction.CommitAsync().ConfigureAwait(false);
            batch.ForEach(job => job.Finish());
        }
        catch (Exception e)
        {
            // Nothing of this transaction was kept: every write in it fails.
            batch.ForEach(job => job.Fail(e));
        }
        finally
        {
            Gate.Release();
        }
    }

    private abstract class Job
    {
        public Exception? Failed { get; set; }

        public abstract bool Cancelled { get; }

        public abstract Task RunAsync(DbTransaction transaction);

        public abstract void Finish();

        public abstract void Fail(Exception e);
    }

    private sealed class Job<T>(Func<DbTransaction, Task<T>> write, CancellationToken ct) : Job
    {
        private readonly TaskCompletionSource<T> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? value;

        public Task<T> Result => done.Task;

        // A request given up before its turn is not written; once in a transaction it goes through whole.
        public override bool Cancelled => ct.IsCancellationRequested && done.TrySetCanceled(ct);

        public override async Task RunAsync(DbTransaction transaction) => value = await write(transaction).ConfigureAwait(false);

        public override void Finish()
        {
            if (Failed is { } e)
            {
                done.TrySetException(e);
            }
            else
            {
                done.TrySetResult(value!);
            }
        }

        public override void Fail(Exception e) => done.TrySetException(e);
    }
}
