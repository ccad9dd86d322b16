namespace Zorvan.Engine;

public enum LogLevel
{
    /// <summary>Developer traces (which operation ran, with what); the console leaves them out unless asked.</summary>
    Debug,
    Info,
    Warning,
    Error,
}
