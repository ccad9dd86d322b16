namespace Zorvan.Engine;

/// <summary>
/// The default sink: info to standard output, warnings and errors to standard error; lines below
/// <paramref name="minimum"/> (debug traces, unless asked for) are left out.
/// </summary>
public sealed class ConsoleLogSink(LogLevel minimum = LogLevel.Info) : ILogSink
{
    private readonly object gate = new();

    public void Write(LogLevel level, string message, Exception? exception)
    {
        if (level < minimum) return;
        var line = exception is null ? $"[{level}] {message}" : $"[{level}] {message}{Environment.NewLine}{exception}";
        lock (gate)
        {
            (level <= LogLevel.Info ? Console.Out : Console.Error).WriteLine(line);
        }
    }
}
