using System.Runtime.CompilerServices;

namespace Zorvan.Engine;

/// <summary>
/// The engine's logging facade. Lines go to the sink of the current flow when one is captured
/// (see <see cref="Capture"/>), otherwise to the process-wide <see cref="DefaultSink"/>.
/// </summary>
public static class Log
{
    // Per async flow, so tests running in parallel each see only their own lines.
    private static readonly AsyncLocal<ILogSink?> ScopedSink = new();
    private static volatile ILogSink defaultSink = new ConsoleLogSink();

    public static ILogSink DefaultSink
    {
        get => defaultSink;
        set => defaultSink = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Routes this flow's lines (and of the tasks it starts) to <paramref name="sink"/> until disposed.</summary>
    public static IDisposable Capture(ILogSink sink)
    {
        var previous = ScopedSink.Value;
        ScopedSink.Value = sink;
        return new Restore(previous);
    }

    /// <summary>A developer trace; <paramref name="member"/> and <paramref name="file"/> say where it comes from.</summary>
    public static void Debug(string message, [CallerMemberName] string member = "", [CallerFilePath] string file = "") =>
        Write(LogLevel.Debug, $"{Path.GetFileNameWithoutExtension(file)}.{member}: {message}", null);

    /// <summary>A trace that the calling operation ran.</summary>
    public static void Trace([CallerMemberName] string member = "", [CallerFilePath] string file = "") =>
        Write(LogLevel.Debug, $"{Path.GetFileNameWithoutExtension(file)}.{member}", null);

    public static void Info(string message) => Write(LogLevel.Info, message, null);

    public static void Warning(string message) => Write(LogLevel.Warning, message, null);

    public static void Error(string message) => Write(LogLevel.Error, message, null);

    public static void Exception(Exception exception, string? context = null) =>
        Write(LogLevel.Error, context is null ? exception.Message : $"{context}: {exception.Message}", exception);

    private static void Write(LogLevel level, string message, Exception? exception)
    {
        try
        {
            (ScopedSink.Value ?? defaultSink).Write(level, message, exception);
        }
        catch (Exception)
        {
            // A failing sink must never take the frame loop down with it.
        }
    }

    private sealed class Restore(ILogSink? previous) : IDisposable
    {
        public void Dispose() => ScopedSink.Value = previous;
    }
}
