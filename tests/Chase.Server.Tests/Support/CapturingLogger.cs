/*
 * Gathers log output in memory for tests to search: every logger the provider creates formats its
 * entries into one queue shared across categories, which Lines and AllText read.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Chase.Server.Tests.Support;

/// <summary>Keeps every formatted log line (and exception text) the server writes.</summary>
public sealed class CapturingLogger : ILoggerProvider
{
    private readonly ConcurrentQueue<string> _lines = new();

    /// <summary>
    /// Hands out the live queue, so its count grows as logging goes on.
    /// </summary>
    public IReadOnlyCollection<string> Lines => _lines;

    public string AllText => string.Join("\n", _lines);

    public ILogger CreateLogger(string categoryName) => new Sink(this, categoryName);

    public void Dispose() { }

    private sealed class Sink(CapturingLogger owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Keeps the named values beside the message: Id with value 7 becomes "Id=7"; a state
            // without pairs leaves the brackets empty.
            string structured = state is IEnumerable<KeyValuePair<string, object?>> pairs ? string.Join(" ", pairs.Select(p => $"{p.Key}={p.Value}")) : "";
            owner._lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} [{structured}] {exception}");
        }
    }
}
