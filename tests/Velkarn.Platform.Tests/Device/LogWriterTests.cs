/*
 * Tests the log writer by itself, with writers handed in through its factory arguments in place of
 * a real file and console. Producers enqueue lines, a thread other than theirs writes them, and
 * Flush with a time limit is the point at which a test may look at the results. The fake writer
 * can block on a gate or throw on demand, which lets the tests stage a hung file, a full queue and
 * failures in opening, writing or flushing. One test uses a real file to show that flushed lines
 * can be read from disk.
 */
using System.Collections.Concurrent;
using System.Text;

namespace Velkarn.Platform.Tests.Device;

public class LogWriterTests
{
    /// <summary>
    /// An upper limit for waits that are expected to succeed. A flush that is done sooner returns
    /// sooner, so a generous value slows only a failing run.
    /// </summary>
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>A file or console stand-in: keeps its lines and the threads that wrote them, can hold or fail.</summary>
    sealed class FakeWriter : TextWriter
    {
        /// <summary>
        /// Filled on the writer's thread and read on the test's, hence the concurrent collections.
        /// Line order matters and needs a queue; the thread ids are merely searched, so a bag will
        /// do.
        /// </summary>
        readonly ConcurrentQueue<string> _lines = new();
        readonly ConcurrentBag<int> _threads = new();
        /// <summary>
        /// Set before the gate is waited on, so a test can tell that a line has left the queue and
        /// is stuck inside WriteLine.
        /// </summary>
        public readonly ManualResetEventSlim entered = new();
        public ManualResetEventSlim? gate;
        public Func<Exception>? failWrite;
        public Func<Exception>? failFlush;

        public override Encoding Encoding => Encoding.UTF8;

        public string[] lines => _lines.ToArray();

        public int[] threads => _threads.ToArray();

        /// <summary>
        /// The order matters: the thread and the entry are recorded first, then the gate may block,
        /// then a failure may be thrown. A line that fails is therefore never stored in lines.
        /// </summary>
        public override void WriteLine(string? value)
        {
            _threads.Add(Environment.CurrentManagedThreadId);
            entered.Set();
            gate?.Wait();
            if (failWrite != null) throw failWrite();
            _lines.Enqueue(value ?? "");
        }

        /// <summary>
        /// The base class sends its other text overloads through this one, so writing by any route
        /// but WriteLine(string) fails loudly.
        /// </summary>
        public override void Write(char value) => throw new NotSupportedException("lines only");

        public override void Flush()
        {
            if (failFlush != null) throw failFlush();
        }
    }

    /// <summary>
    /// Returns a path two folders deep without creating either, so the log writer has to make them
    /// before it can open the file.
    /// </summary>
    static string TempFile()
    {
        var dir = Path.Combine(Path.GetTempPath(), "velkarn-logwriter-" + Guid.NewGuid().ToString("N"));
        return Path.Combine(dir, "logs", "test.log");
    }

    /// <summary>
    /// Goes up two levels, past "logs", to the uniquely named folder. It is only right for paths
    /// made by TempFile.
    /// </summary>
    static void DeleteFolderOf(string file) => Directory.Delete(Path.GetDirectoryName(Path.GetDirectoryName(file))!, recursive: true);

    [Fact]
    public async Task LinesFromManyThreadsKeepEachThreadsOrderAndAreWrittenByNoneOfThem()
    {
        var file = new FakeWriter();
        var console = new FakeWriter();
        using var log = new LogWriter(_ => file, () => console);
        log.SwitchFile("any.log");
        var producers = new ConcurrentBag<int>();
        const int perThread = 400;
        await Task.WhenAll(Enumerable.Range(0, 4).Select(t => Task.Run(() =>
        {
            producers.Add(Environment.CurrentManagedThreadId);
            for (int n = 0; n < perThread; n++) log.Enqueue($"t{t}:{n}");
        })));

        Assert.True(log.Flush(Patience));
        foreach (var sink in new[] { file, console })
        {
            // Four producers with 400 lines each make 1600 lines in each sink, so nothing is lost
            // or doubled.
            Assert.Equal(4 * perThread, sink.lines.Length);
            for (int t = 0; t < 4; t++)
            {
                var own = sink.lines.Where(l => l.StartsWith($"t{t}:", StringComparison.Ordinal)).ToArray();
                // Lines of different threads may interleave freely. Filtering by the thread's
                // prefix leaves a sequence that must run 0 to 399 without a gap or swap.
                Assert.Equal(Enumerable.Range(0, perThread).Select(n => $"t{t}:{n}"), own);
            }
            // No producer's thread id may appear among those that wrote, which shows that Enqueue
            // does not write on its caller.
            Assert.Empty(sink.threads.Intersect(producers));
        }
    }

    [Fact]
    public void AfterFlushEveryLineIsInTheFileOnDisk()
    {
        var path = TempFile();
        try
        {
            using (var log = new LogWriter(console: () => TextWriter.Null))
            {
                log.SwitchFile(path);
                for (int n = 0; n < 1000; n++) log.Enqueue("line " + n);
                Assert.True(log.Flush(Patience));
                // Read while the log writer is still in use, so Flush alone must have pushed the
                // lines through to the file and left it open to readers.
                Assert.Equal(Enumerable.Range(0, 1000).Select(n => "line " + n), File.ReadAllLines(path));
                log.Enqueue("after the first flush");
                Assert.True(log.Flush(Patience, closeFile: true));
            }
            Assert.Equal("after the first flush", File.ReadAllLines(path)[^1]);
        }
        finally
        {
            DeleteFolderOf(path);
        }
    }

    [Fact]
    public async Task ACallerIsNeverHeldByAFileThatHangs()
    {
        var file = new FakeWriter { gate = new ManualResetEventSlim() };
        using var log = new LogWriter(_ => file, () => TextWriter.Null);
        log.SwitchFile("any.log");

        // Were the write done on the caller, this would sit on the closed gate until the timeout fails it.
        await Task.Run(() =>
        {
            for (int n = 0; n < 50; n++) log.Enqueue("line " + n);
        }).WaitAsync(Patience);
        // The first line is stuck at the closed gate, so Flush has to give up after 50 ms and
        // report false instead of waiting on.
        Assert.False(log.Flush(TimeSpan.FromMilliseconds(50)));

        // Opened before the log is disposed at the end of the test, so the stuck writer can
        // finish. The earlier timed-out flush must not have cost any of the 50 lines.
        file.gate.Set();
        Assert.True(log.Flush(Patience));
        Assert.Equal(Enumerable.Range(0, 50).Select(n => "line " + n), file.lines);
    }

    [Fact]
    public void LinesQueuedBeforeASwitchStayWithTheOldFile()
    {
        var files = new Dictionary<string, FakeWriter> { ["a.log"] = new(), ["b.log"] = new() };
        using var log = new LogWriter(path => files[path], () => TextWriter.Null);
        log.SwitchFile("a.log");
        log.Enqueue("a1");
        log.Enqueue("a2");
        // The switch takes its place in line order: a1 and a2 may still be waiting here, yet they
        // belong to the old file.
        log.SwitchFile("b.log");
        log.Enqueue("b1");
        // Null means no file, so the line that follows must appear in neither a.log nor b.log.
        log.SwitchFile(null);
        log.Enqueue("console only");

        Assert.True(log.Flush(Patience));
        Assert.Equal(new[] { "a1", "a2" }, files["a.log"].lines);
        Assert.Equal(new[] { "b1" }, files["b.log"].lines);
    }

    [Fact]
    public void ABacklogPastCapacityIsDroppedAndCountedAfterTheLinesKept()
    {
        var file = new FakeWriter { gate = new ManualResetEventSlim() };
        using var log = new LogWriter(_ => file, () => TextWriter.Null, capacity: 3);
        log.SwitchFile("any.log");
        log.Enqueue("held");
        // Waits until "held" has left the queue and sits at the gate. Otherwise it might still
        // take up one of the three places and change the number dropped.
        Assert.True(file.entered.Wait(Patience));
        // With capacity 3 and the writer blocked, queued 0 to 2 fit and queued 3 to 9 are dropped,
        // which is the 7 in the notice.
        for (int n = 0; n < 10; n++) log.Enqueue("queued " + n);

        file.gate.Set();
        Assert.True(log.Flush(Patience));
        Assert.Equal(new[] { "held", "queued 0", "queued 1", "queued 2" }, file.lines[..4]);
        // The range after the four kept lines must hold exactly one entry: a single notice for the
        // whole backlog, written last.
        Assert.EndsWith("[Warning] 7 log lines dropped: the log writer fell behind", Assert.Single(file.lines[4..]));
    }

    [Theory]
    [InlineData("open", typeof(IOException))]
    [InlineData("open", typeof(UnauthorizedAccessException))]
    [InlineData("write", typeof(IOException))]
    [InlineData("write", typeof(InvalidOperationException))]
    [InlineData("flush", typeof(IOException))]
    public void AFailingFileNeverReachesTheCallerAndTheConsoleGoesOn(string where, Type kind)
    {
        // Builds a new exception of the requested type for each failure; both types named for a
        // stage are created through their message constructor.
        Exception fail() => (Exception)Activator.CreateInstance(kind, "the file broke")!;
        var file = new FakeWriter { failWrite = where == "write" ? fail : null, failFlush = where == "flush" ? fail : null };
        var console = new FakeWriter();
        // The "open" case throws from the factory itself, so that writer never exists for the log,
        // while the other cases fail later inside the fake.
        using var log = new LogWriter(_ => where == "open" ? throw fail() : file, () => console);
        log.SwitchFile("any.log");

        log.Enqueue("first");
        Assert.True(log.Flush(Patience));
        // The second line comes after the failure is known. It must reach the console alone, which
        // shows that the broken file is given up, and the notice must not be repeated.
        log.Enqueue("second");
        Assert.True(log.Flush(Patience));

        Assert.Contains("first", console.lines);
        Assert.Contains("second", console.lines);
        Assert.Single(console.lines, l => l.StartsWith("log file unavailable", StringComparison.Ordinal));
        Assert.DoesNotContain("second", file.lines);
    }

    [Fact]
    public void ABrokenConsoleLeavesTheFileWhole()
    {
        var file = new FakeWriter();
        // The mirror case: the console throws on each line, and the file must still receive both
        // lines in order.
        var console = new FakeWriter { failWrite = () => new ObjectDisposedException("stderr") };
        using var log = new LogWriter(_ => file, () => console);
        log.SwitchFile("any.log");
        log.Enqueue("one");
        log.Enqueue("two");

        Assert.True(log.Flush(Patience));
        Assert.Equal(new[] { "one", "two" }, file.lines);
    }
}
