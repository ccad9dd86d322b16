using System.Diagnostics;
using System.Globalization;
using Zorvan.Engine;

namespace Zorvan.Client.Core;

/// <summary>
/// When each step of the start-up ended, in milliseconds since the process started, written to the log as
/// "Start-up: {step} at {ms} ms" until the first screen shows; the fixed waits and fades on the way are logged with
/// their span ("Start-up: fixed {what} from {a} to {b} ms"), so a timed run can tell them from the work.
/// </summary>
public static class StartUpTimeline
{
    private static readonly double ProcessAgeAtLoad = ProcessAge();
    private static readonly Stopwatch SinceLoad = Stopwatch.StartNew();
    private static readonly StartUpLog Current = new(() => Now, Log.Info);

    /// <summary>Until the first screen shows.</summary>
    public static bool IsRunning => Current.IsRunning;

    /// <summary>Milliseconds since the process started.</summary>
    public static double Now => ProcessAgeAtLoad + SinceLoad.Elapsed.TotalMilliseconds;

    public static void Mark(string step) => Current.Mark(step);

    /// <summary>The last step: the first screen is up; later marks and waits are not the start-up's.</summary>
    public static void Finish(string step) => Current.Finish(step);

    /// <summary>Marks a fixed wait or fade from now until the returned value is disposed.</summary>
    public static StartUpLog.FixedWait Fixed(string what) => Current.Fixed(what);

    private static double ProcessAge()
    {
        try
        {
            using var process = Process.GetCurrentProcess();
            return Math.Max(0, (DateTime.Now - process.StartTime).TotalMilliseconds);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return 0;
        }
    }
}
