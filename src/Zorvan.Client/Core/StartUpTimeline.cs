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
    private static int finished;

    /// <summary>Until the first screen shows.</summary>
    public static bool IsRunning => Volatile.Read(ref finished) == 0;

    /// <summary>Milliseconds since the process started.</summary>
    public static double Now => ProcessAgeAtLoad + SinceLoad.Elapsed.TotalMilliseconds;

    public static void Mark(string step)
    {
        if (IsRunning) Log.Info(string.Create(CultureInfo.InvariantCulture, $"Start-up: {step} at {Now:F0} ms"));
    }

    /// <summary>The last step: the first screen is up; later marks and waits are not the start-up's.</summary>
    public static void Finish(string step)
    {
        if (Interlocked.Exchange(ref finished, 1) == 0) Log.Info(string.Create(CultureInfo.InvariantCulture, $"Start-up: {step} at {Now:F0} ms"));
    }

    /// <summary>Marks a fixed wait or fade from now until the returned value is disposed.</summary>
    public static FixedWait Fixed(string what) => new(what, IsRunning ? Now : double.NaN);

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

    /// <summary>A fixed wait under way; disposing it logs its span while the start-up runs.</summary>
    public readonly struct FixedWait(string what, double from) : IDisposable
    {
        public void Dispose()
        {
            if (!double.IsNaN(from) && IsRunning)
                Log.Info(string.Create(CultureInfo.InvariantCulture, $"Start-up: fixed {what} from {from:F0} to {Now:F0} ms"));
        }
    }
}
