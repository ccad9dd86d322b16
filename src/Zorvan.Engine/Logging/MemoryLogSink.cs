/*
 * Collects log lines in writing order behind one lock, shared by writers and readers.
 */
namespace Zorvan.Engine;

/// <summary>Keeps every line in memory; tests read what was warned or failed.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly object gate = new();
    private readonly List<LogEntry> entries = [];

    public void Write(LogLevel level, string message, Exception? exception)
    {
        lock (gate)
        {
            entries.Add(new LogEntry(level, message, exception));
        }
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (gate)
            {
                // The copy is made inside the lock, so a later Write cannot disturb a caller still
                // enumerating.
                return entries.ToArray();
            }
        }
    }

    /// <summary>
    /// Filters a snapshot, so the lock is already released here.
    /// </summary>
    public IReadOnlyList<LogEntry> OfLevel(LogLevel level) => Entries.Where(e => e.Level == level).ToArray();
}

public sealed record LogEntry(LogLevel Level, string Message, Exception? Exception);
