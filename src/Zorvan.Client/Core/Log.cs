using System.Runtime.CompilerServices;
using Zorvan.Engine;

/// <summary>
/// The game's trace facade. Call sites carry their method and file so a debug build can route them somewhere;
/// the shipped build writes nothing. Diagnostics that must appear go to <see cref="Zorvan.Engine.Log"/> directly.
/// Internal: in the global namespace it would hide the engine's log from every project that references the game.
/// </summary>
internal static class Log
{
    public static void Logging(object? message, [CallerMemberName] string methodName = "", [CallerFilePath] string file = "")
    {
    }

    public static void Logging(Type type, object? message, [CallerFilePath] string file = "") => _ = type.Name;

    public static void Warning(object? message, [CallerMemberName] string methodName = "", [CallerFilePath] string file = "")
    {
    }

    public static void Error(object? message, [CallerMemberName] string methodName = "", [CallerFilePath] string file = "")
    {
    }

    public static void Call([CallerMemberName] string methodName = "", [CallerFilePath] string file = "")
    {
    }

    public static void Logger(LogLevel level, object? message, [CallerMemberName] string methodName = "", [CallerFilePath] string file = "")
    {
    }
}
