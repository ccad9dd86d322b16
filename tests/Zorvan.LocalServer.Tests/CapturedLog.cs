/*
 * Collects what a host logs: every logger the provider creates appends to the one queue it owns,
 * which a test then reads as entries or as joined text.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Zorvan.LocalServer.Tests;

/// <summary>A logger provider that keeps every line written at or above the host's filter, for asserting what a server logs.</summary>
public sealed class CapturedLog : ILoggerProvider
{
    /// <summary>
    /// A concurrent queue, because server threads may log while a test is reading.
    /// </summary>
    private readonly ConcurrentQueue<(string Category, LogLevel Level, string Text, Exception? Exception)> _lines = new();

    /// <summary>
    /// Each call copies the queue, so lines logged later do not appear in a list already taken.
    /// </summary>
    public IReadOnlyList<(string Category, LogLevel Level, string Text, Exception? Exception)> Lines => [.. _lines];

    public string AllText => string.Join('\n', _lines.Select(l => $"{l.Level} {l.Category}: {l.Text} {l.Exception}"));

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose() { }

    private sealed class Logger(CapturedLog owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        /// <summary>
        /// The text is formatted at once, so later changes to the state object cannot alter what
        /// was captured.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner._lines.Enqueue((category, logLevel, formatter(state, exception), exception));
    }
}
