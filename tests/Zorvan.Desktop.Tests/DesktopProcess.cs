using System.Diagnostics;

namespace Zorvan.Desktop.Tests;

/// <summary>Runs the desktop program itself, as a player would start it, with the display this machine offers.</summary>
internal static class DesktopProcess
{
    /// <summary>Starts Zorvan.Desktop with <paramref name="args"/>, waits for it to exit and returns its exit code and what it wrote.</summary>
    public static (int ExitCode, string Output) Run(params string[] args)
    {
        var environment = WindowEnvironment.Detect();
        var start = StartInfo(environment, args);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start.");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"Zorvan.Desktop did not exit ({environment.Reason}).");
        }
        return (process.ExitCode, $"[{environment.Reason}]\n{stdout.Result}\n{stderr.Result}");
    }

    /// <summary>
    /// How to start Zorvan.Desktop with <paramref name="args"/> on <paramref name="environment"/>'s display, its output
    /// redirected; a caller adds the environment variables of its own.
    /// </summary>
    public static ProcessStartInfo StartInfo(WindowEnvironment environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Zorvan.Desktop.dll"));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        foreach (var (key, value) in environment.Variables) start.Environment[key] = value;
        // No sound card on test machines: OpenAL's silent driver.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSOFT_DRIVERS"))) start.Environment["ALSOFT_DRIVERS"] = "null";
        return start;
    }
}
