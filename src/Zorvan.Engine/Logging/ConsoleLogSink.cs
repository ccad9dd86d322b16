namespace Zorvan.Engine;

/// <summary>The default sink: info to standard output, warnings and errors to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object gate = new();

    public void Write(LogLevel level, string message, Exception? exception)
    {
        var line = exception is null ? $"[{level}] {message}" : $"[{level}] {message}{Environment.NewLine}{exception}";
        lock (gate)
        {
            (level == LogLevel.Info ? Console.Out : Console.Error).WriteLine(line);
        }
    }
}
