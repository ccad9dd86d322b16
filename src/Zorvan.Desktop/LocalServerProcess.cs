using System.Diagnostics;
using System.Globalization;

namespace Zorvan.Desktop;

/// <summary>
/// Starts the Local environment's servers (the Zorvan.LocalServer program built beside the game) as a background
/// process of their own, detached from the window's terminal and with its output in a log file, so they serve
/// every game window on the machine and outlive the window that started them.
/// </summary>
internal static class LocalServerProcess
{
    public const string ProgramFile = "Zorvan.LocalServer.dll";

    /// <summary>The program beside the game's own, or null when this build has none.</summary>
    public static string? Locate()
    {
        var program = Path.Combine(AppContext.BaseDirectory, ProgramFile);
        return File.Exists(program) && File.Exists(Path.ChangeExtension(program, ".runtimeconfig.json")) ? program : null;
    }

    /// <summary>
    /// Starts the servers on the given back-end endpoint and match-server port (none keeps the servers' own setting);
    /// they stop by themselves after <paramref name="idleShutdown"/> without a client.
    /// </summary>
    public static Process Start(string program, string host, int port, string serverKey, int? matchPort, TimeSpan idleShutdown, string logFile)
    {
        var arguments = new List<string>
        {
            program,
            "--LocalBackend:Host=" + host,
            "--LocalBackend:Port=" + port.ToString(CultureInfo.InvariantCulture),
            "--LocalBackend:ServerKey=" + serverKey,
            "--LocalServer:IdleShutdownSeconds=" + idleShutdown.TotalSeconds.ToString(CultureInfo.InvariantCulture),
        };
        if (matchPort is { } match)
            arguments.Add("--MatchServer:Port=" + match.ToString(CultureInfo.InvariantCulture));
        var dotnet = Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
        var start = new ProcessStartInfo { UseShellExecute = false, WorkingDirectory = Path.GetDirectoryName(program)! };
        if (OperatingSystem.IsWindows())
        {
            start.FileName = dotnet;
            start.CreateNoWindow = true;
            foreach (var argument in arguments) start.ArgumentList.Add(argument);
        }
        else
        {
            PrepareLog(logFile);
            // Through the shell for the redirections: the servers write to their log, hold none of the window's
            // pipes, and in a session of their own a Ctrl+C or a closed terminal of one window does not stop them.
            start.FileName = "/bin/sh";
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add(File.Exists(SetSid)
                ? $"exec {SetSid} \"$@\" >>\"$ZORVAN_LOCAL_SERVER_LOG\" 2>&1 </dev/null"
                : "exec \"$@\" >>\"$ZORVAN_LOCAL_SERVER_LOG\" 2>&1 </dev/null");
            start.ArgumentList.Add("zorvan-local-servers");
            start.ArgumentList.Add(dotnet);
            foreach (var argument in arguments) start.ArgumentList.Add(argument);
            start.Environment["ZORVAN_LOCAL_SERVER_LOG"] = logFile;
        }
        return Process.Start(start) ?? throw new InvalidOperationException("The local servers' process did not start.");
    }

    private const string SetSid = "/usr/bin/setsid";
    private const long LogLimitBytes = 8 * 1024 * 1024;

    /// <summary>A log readable by the user only, started afresh once it has grown large.</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void PrepareLog(string logFile)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(logFile)!);
        var tooLarge = File.Exists(logFile) && new FileInfo(logFile).Length > LogLimitBytes;
        using var created = new FileStream(logFile, new FileStreamOptions
        {
            Mode = tooLarge ? FileMode.Create : FileMode.Append,
            Access = FileAccess.Write,
            UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite,
        });
        File.SetUnixFileMode(logFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }
}
