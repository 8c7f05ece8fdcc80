using System.Collections.Concurrent;
using System.Globalization;
using System.Text;

namespace Velkarn.Platform;

/// <summary>
/// Writes log lines to a file and to stderr from one background thread, in the order they were queued, so
/// the thread that logs (usually the frame thread) never waits on a disk or a pipe. A failing file or
/// console is noted on stderr and left behind; nothing ever reaches the caller.
/// </summary>
internal sealed class LogWriter : IDisposable
{
    /// <summary>Lines waiting beyond this are dropped (and counted) rather than grow memory without end.</summary>
    public const int DefaultCapacity = 100_000;

    readonly BlockingCollection<object> _queue = new(new ConcurrentQueue<object>());
    readonly Func<string, TextWriter> _openFile;
    readonly Func<TextWriter> _console;
    readonly int _capacity;
    readonly Thread _thread;
    int _pending;
    int _dropped;

    // Owned by the writer thread.
    string? _path;
    TextWriter? _file;
    bool _fileFailed;

    public LogWriter(Func<string, TextWriter>? openFile = null, Func<TextWriter>? console = null, int capacity = DefaultCapacity)
    {
        _openFile = openFile ?? OpenAppend;
        _console = console ?? (() => Console.Error);
        _capacity = capacity;
        _thread = new Thread(Pump) { IsBackground = true, Name = "log writer" };
        _thread.Start();
    }

    sealed record Line(string Text, bool ToFile, bool ToConsole);

    sealed record UseFile(string? Path);

    sealed class FlushRequest(bool close)
    {
        public readonly bool Close = close;
        public readonly ManualResetEventSlim Done = new();
    }

    /// <summary>Queues a line; returns at once whatever the file or the console is doing.</summary>
    public void Enqueue(string text, bool toFile = true, bool toConsole = true)
    {
        if (Interlocked.Increment(ref _pending) > _capacity)
        {
            Interlocked.Decrement(ref _pending);
            Interlocked.Increment(ref _dropped);
            return;
        }
        if (!TryAdd(new Line(text, toFile, toConsole))) Interlocked.Decrement(ref _pending);
    }

    /// <summary>Lines queued after this go to <paramref name="path"/> (null: no file); the old file is closed.</summary>
    public void SwitchFile(string? path) => TryAdd(new UseFile(path));

    /// <summary>
    /// Waits until every line queued before the call is written and the file flushed (closed, and no file
    /// kept, when <paramref name="closeFile"/> is set). Meant for quitting and tests, never the frame; false
    /// after the timeout.
    /// </summary>
    public bool Flush(TimeSpan timeout, bool closeFile = false)
    {
        if (Thread.CurrentThread == _thread) return false;
        var request = new FlushRequest(closeFile);
        if (!TryAdd(request)) return true;
        return request.Done.Wait(timeout);
    }

    public void Dispose()
    {
        Flush(TimeSpan.FromSeconds(5), closeFile: true);
        _queue.CompleteAdding();
    }

    bool TryAdd(object item)
    {
        try
        {
            return _queue.TryAdd(item);
        }
        catch (InvalidOperationException)
        {
            // Disposed: the process is going away and there is no one left to write.
            return false;
        }
    }

    void Pump()
    {
        foreach (var item in _queue.GetConsumingEnumerable())
        {
            Handle(item);
            // Flush once the queue runs dry, not after every line: a burst costs one write to the disk.
            if (_queue.Count > 0) continue;
            NoteDropped();
            FlushFile();
        }
        CloseFile();
    }

    void Handle(object item)
    {
        try
        {
            switch (item)
            {
                case Line line:
                    Interlocked.Decrement(ref _pending);
                    Write(line.Text, line.ToFile, line.ToConsole);
                    break;
                case UseFile use:
                    CloseFile();
                    _path = use.Path;
                    _fileFailed = false;
                    break;
                case FlushRequest request:
                    NoteDropped();
                    FlushFile();
                    if (request.Close)
                    {
                        CloseFile();
                        _path = null;
                    }
                    request.Done.Set();
                    break;
            }
        }
        catch (Exception e)
        {
            // The writer thread must outlive anything a file or console does to it; a flush request still ends.
            if (item is FlushRequest request) request.Done.Set();
            Complain($"log writer failed: {e.GetType().Name}: {e.Message}");
        }
    }

    void NoteDropped()
    {
        int dropped = Interlocked.Exchange(ref _dropped, 0);
        if (dropped > 0) Write(string.Create(CultureInfo.InvariantCulture, $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [Warning] {dropped} log lines dropped: the log writer fell behind"), true, true);
    }

    void Write(string text, bool toFile, bool toConsole)
    {
        if (toFile) WriteFile(text);
        if (!toConsole) return;
        try
        {
            _console().WriteLine(text);
        }
        catch (Exception)
        {
            // A broken stderr (a closed pipe, a disposed writer) takes only the echo away; the file goes on.
        }
    }

    void WriteFile(string text)
    {
        if (_fileFailed || _path == null) return;
        try
        {
            _file ??= _openFile(_path);
            _file.WriteLine(text);
        }
        catch (Exception e)
        {
            // Whatever the file throws (a full disk, a lost mount, a writer in a bad state), it is dropped, not retried.
            FileFailed(e);
        }
    }

    void FlushFile()
    {
        if (_file == null) return;
        try
        {
            _file.Flush();
        }
        catch (Exception e)
        {
            FileFailed(e);
        }
    }

    void FileFailed(Exception e)
    {
        _fileFailed = true;
        CloseFile();
        Complain($"log file unavailable ({e.Message}); logging to stderr only");
    }

    void CloseFile()
    {
        var file = _file;
        _file = null;
        if (file == null) return;
        try
        {
            file.Dispose();
        }
        catch (Exception)
        {
            // Whatever did not reach the disk is gone; the next file starts clean.
        }
    }

    void Complain(string text)
    {
        try
        {
            _console().WriteLine(text);
        }
        catch (Exception)
        {
            // A complaint about a broken writer has nowhere left to go when stderr is broken too.
        }
    }

    internal static TextWriter OpenAppend(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        return new StreamWriter(stream, new UTF8Encoding(false));
    }
}
