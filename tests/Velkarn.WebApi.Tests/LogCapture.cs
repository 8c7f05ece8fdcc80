/*
 * Gathers log output in memory so that a test can search it after its requests. The loggers of all
 * categories add to the one queue of their provider.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Velkarn.WebApi.Tests;

/// <summary>Keeps every formatted log line of the server under test.</summary>
public sealed class LogCapture : ILoggerProvider
{
    /// <summary>
    /// Requests log from several threads while a test reads, hence a concurrent queue.
    /// </summary>
    public readonly ConcurrentQueue<string> Lines = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose() { }

    private sealed class Logger(LogCapture owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// The exception's full text is kept too, so checks on the lines also cover what an error
        /// message quotes.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter) =>
            owner.Lines.Enqueue($"{category} {logLevel}: {formatter(state, exception)} {exception}");
    }
}
