namespace Zorvan.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
