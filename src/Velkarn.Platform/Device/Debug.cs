using System.Globalization;
using System.Text;

namespace Velkarn.Platform;

/// <summary>
/// The debug log: each line goes to stderr and to the log file (by default in the data folder), and to
/// <see cref="logMessageReceived"/> on the thread that logged it. Safe to call from any thread.
/// </summary>
public static class Debug
{
    static readonly object Gate = new();
    static string? _logFilePath;
    static StreamWriter? _writer;
    static bool _fileFailed;

    /// <summary>Message text and its kind. Handlers run on the logging thread.</summary>
    public static event Action<string, LogType>? logMessageReceived;

    /// <summary>Whether lines are echoed to stderr (tests keep this off to stay quiet).</summary>
    public static bool writeToConsole { get; set; } = true;

    public static string logFilePath
    {
        get
        {
            lock (Gate) return _logFilePath ??= Path.Combine(Application.persistentDataPath, "logs", "velkarn.log");
        }
    }

    /// <summary>Points the log at another file (the old one is closed).</summary>
    public static void UseLogFile(string? path)
    {
        lock (Gate)
        {
            _writer?.Dispose();
            _writer = null;
            _fileFailed = false;
            _logFilePath = path;
        }
    }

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
        lock (Gate)
        {
            if (writeToConsole)
            {
                try
                {
                    Console.Error.WriteLine(line);
                }
                catch (IOException)
                {
                }
            }
            WriteFile(line);
        }
        var handlers = logMessageReceived;
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try
            {
                ((Action<string, LogType>)h)(message, type);
            }
            catch (Exception e)
            {
                // A broken listener must not break logging; note it on stderr only to avoid recursion.
                try
                {
                    Console.Error.WriteLine($"log listener failed: {e.Message}");
                }
                catch (IOException)
                {
                }
            }
        }
    }

    static void WriteFile(string line)
    {
        if (_fileFailed) return;
        try
        {
            if (_writer == null)
            {
                var path = _logFilePath ??= Path.Combine(Application.persistentDataPath, "logs", "velkarn.log");
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete), new UTF8Encoding(false)) { AutoFlush = true };
            }
            _writer.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _fileFailed = true;
            try
            {
                Console.Error.WriteLine($"log file unavailable ({e.Message}); logging to stderr only");
            }
            catch (IOException)
            {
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

    internal static void ResetForTests()
    {
        lock (Gate)
        {
            _writer?.Dispose();
            _writer = null;
            _fileFailed = false;
            _logFilePath = null;
        }
        logMessageReceived = null;
        writeToConsole = true;
    }
}
