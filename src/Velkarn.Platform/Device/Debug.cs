using System.Globalization;
using System.Text;

namespace Velkarn.Platform;

/// <summary>
/// The debug log: each line goes to <see cref="logMessageReceived"/> on the thread that logged it, and is queued
/// for the log file (by default in the data folder) and stderr, which one background writer fills. Safe to
/// call from any thread; the caller never waits on the disk. <see cref="Flush"/> (called by the host's
/// shutdown and at process exit) waits for the queue to reach the file.
/// </summary>
public static class Debug
{
    static readonly TimeSpan ExitFlushLimit = TimeSpan.FromSeconds(2);

    sealed class State : IDisposable
    {
        public readonly object Gate = new();
        LogWriter? _writer;

        /// <summary>Started on the first line, so a game that never logs has no writer thread.</summary>
        public LogWriter Writer
        {
            get
            {
                lock (Gate) return _writer ??= new LogWriter(path => (openFileOverride ?? LogWriter.OpenAppend)(path));
            }
        }

        public void Dispose()
        {
            LogWriter? writer;
            lock (Gate) writer = _writer;
            writer?.Dispose();
        }

        public string? _logFilePath;
        public bool _fileChosen;
        public Action<string, LogType>? logMessageReceived;
        public bool writeToConsole = true;
        public bool consoleShowsInfo = true;
        public Func<string, TextWriter>? openFileOverride;
    }

    static State S => AppInstance.Current.Part<State>();

    static Debug()
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush(ExitFlushLimit);
        AppDomain.CurrentDomain.UnhandledException += (_, _) => Flush(ExitFlushLimit);
    }

    /// <summary>Message text and its kind. Handlers run on the logging thread.</summary>
    public static event Action<string, LogType>? logMessageReceived { add => S.logMessageReceived += value; remove => S.logMessageReceived -= value; }

    /// <summary>Whether lines are echoed to stderr (tests keep this off to stay quiet).</summary>
    public static bool writeToConsole { get => S.writeToConsole; set => S.writeToConsole = value; }

    /// <summary>
    /// Whether plain information lines are echoed to stderr too; when false only warnings, errors, failed
    /// asserts and exceptions are. The file gets every line either way.
    /// </summary>
    public static bool consoleShowsInfo { get => S.consoleShowsInfo; set => S.consoleShowsInfo = value; }

    /// <summary>Whether a line of this kind reaches stderr under the current settings.</summary>
    public static bool EchoesToConsole(LogType type) =>
        writeToConsole && (consoleShowsInfo || type != LogType.Log);

    /// <summary>Lets a test stand a failing or slow file in for the real one.</summary>
    internal static Func<string, TextWriter>? openFileOverride { get => S.openFileOverride; set => S.openFileOverride = value; }

    public static string logFilePath
    {
        get
        {
            lock (S.Gate) return S._logFilePath ??= DefaultPath();
        }
    }

    static string DefaultPath() => Path.Combine(Application.persistentDataPath, "logs", "velkarn.log");

    /// <summary>Points the log at another file; lines already queued still go to the old one.</summary>
    public static void UseLogFile(string? path)
    {
        lock (S.Gate)
        {
            S._logFilePath = path;
            S._fileChosen = false;
        }
    }

    /// <summary>
    /// Blocks until every line logged so far is in the file, at most <paramref name="timeout"/> (5 s by
    /// default). For quitting and tests only: the frame never waits on the log.
    /// </summary>
    public static bool Flush(TimeSpan? timeout = null) => S.Writer.Flush(timeout ?? TimeSpan.FromSeconds(5));

    public static void Log(object? message) => Write(LogType.Log, message?.ToString() ?? "Null");

    public static void LogFormat(string format, params object?[] args) => Write(LogType.Log, string.Format(CultureInfo.InvariantCulture, format, args));

    public static void LogWarning(object? message) => Write(LogType.Warning, message?.ToString() ?? "Null");

    public static void LogError(object? message) => Write(LogType.Error, message?.ToString() ?? "Null");

    public static void LogException(Exception exception)
    {
        var sb = new StringBuilder();
        sb.Append(exception.GetType().Name).Append(": ").Append(exception.Message);
        if (exception.StackTrace != null) sb.Append('\n').Append(exception.StackTrace);
        for (var inner = exception.InnerException; inner != null; inner = inner.InnerException)
        {
            sb.Append("\n--- caused by ").Append(inner.GetType().Name).Append(": ").Append(inner.Message);
            if (inner.StackTrace != null) sb.Append('\n').Append(inner.StackTrace);
        }
        Write(LogType.Exception, sb.ToString());
    }

    public static void Assert(bool condition, object? message = null)
    {
        if (!condition) Write(LogType.Assert, message?.ToString() ?? "Assertion failed");
    }

    static void Write(LogType type, string message)
    {
        var line = string.Create(CultureInfo.InvariantCulture, $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{Label(type)}] {message}");
        lock (S.Gate)
        {
            // The file is chosen on the logging side, so a line goes where the log pointed when it was written.
            if (!S._fileChosen)
            {
                S.Writer.SwitchFile(S._logFilePath ??= DefaultPath());
                S._fileChosen = true;
            }
            S.Writer.Enqueue(line, toConsole: EchoesToConsole(type));
        }
        var handlers = S.logMessageReceived;
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try
            {
                ((Action<string, LogType>)h)(message, type);
            }
            catch (Exception e)
            {
                // A broken listener must not break logging; noted on stderr only, so it cannot recurse.
                S.Writer.Enqueue($"log listener failed: {e.Message}", toFile: false);
            }
        }
    }

    static string Label(LogType t) => t switch
    {
        LogType.Log => "Info",
        LogType.Warning => "Warning",
        LogType.Error => "Error",
        LogType.Assert => "Assert",
        _ => "Exception",
    };
}
