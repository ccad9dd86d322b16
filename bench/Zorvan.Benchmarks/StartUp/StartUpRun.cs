/*
 * Starts a child process, listens to its output and kills it once an awaited line appears, giving
 * back the elapsed time and the start-up lines it printed. Output handlers run on other threads,
 * so they fill the shared lists under one lock, while a task source hands the finishing time to
 * the blocked caller. The total is measured by this process's clock, whereas step and wait times
 * are the numbers the child wrote.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Zorvan.Benchmarks.StartUp;

/// <summary>One timed start of a process: from its start until a given line on its output, with every start-up line it wrote.</summary>
internal sealed partial record StartUpRun(double TotalMs, IReadOnlyList<(string Step, double AtMs)> Steps, IReadOnlyList<(string What, double FromMs, double ToMs)> FixedWaits,
    IReadOnlyList<string> StartUpLines)
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    /// <summary>The time spent inside fixed waits and fades: the length of the union of their spans.</summary>
    public double FixedMs
    {
        get
        {
            var total = 0.0;
            var end = double.MinValue;
            // Sorting by start lets one pass count overlaps once: spans 0-100, 50-150 and 120-130
            // add 100, 50 and 0, giving 150.
            foreach (var (_, from, to) in FixedWaits.OrderBy(w => w.FromMs))
            {
                var start = Math.Max(from, end);
                if (to > start) total += to - start;
                end = Math.Max(end, to);
            }
            return total;
        }
    }

    public static StartUpRun Time(ProcessStartInfo start, string doneLine)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        var steps = new List<(string, double)>();
        var startUpLines = new List<string>();
        var waits = new List<(string, double, double)>();
        var done = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        var output = new List<string>();
        var clock = Stopwatch.StartNew();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line) return;
            // Read before taking the lock, so waiting for the other handler does not lengthen the
            // measured time.
            var at = clock.Elapsed.TotalMilliseconds;
            lock (output)
            {
                output.Add(line);
                if (line.IndexOf("Start-up: ", StringComparison.Ordinal) is >= 0 and var from) startUpLines.Add(line[from..]);
                // "Start-up: fixed fade from 200 to 500 ms" becomes a wait (fade, 200, 500);
                // "Start-up: menu at 900 ms" becomes a step (menu, 900).
                if (FixedLine().Match(line) is { Success: true } fixedWait)
                    waits.Add((fixedWait.Groups[1].Value, Ms(fixedWait.Groups[2]), Ms(fixedWait.Groups[3])));
                else if (StepLine().Match(line) is { Success: true } step)
                    steps.Add((step.Groups[1].Value, Ms(step.Groups[2])));
            }
            // Signalled only after the line is recorded, so the finishing line is itself in the
            // lists; a repeat of it leaves the first time standing.
            if (line.Contains(doneLine, StringComparison.Ordinal)) done.TrySetResult(at);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line) lock (output) output.Add(line);
        };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            if (!done.Task.Wait(Limit))
            {
                lock (output) throw new TimeoutException($"'{doneLine}' did not come within {Limit.TotalMinutes} minutes:\n" + string.Join("\n", output.TakeLast(30)));
            }
        }
        finally
        {
            // The child may still be running after success, so it is ended here on either path.
            // The wait without a timeout also lets the redirected output drain before the lists
            // are copied.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        lock (output) return new StartUpRun(done.Task.Result, [.. steps], [.. waits], [.. startUpLines]);
    }

    private static double Ms(Group group) => double.Parse(group.Value, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"Start-up: fixed (.+) from (\d+) to (\d+) ms")]
    private static partial Regex FixedLine();

    [GeneratedRegex(@"Start-up: (.+) at (\d+) ms")]
    private static partial Regex StepLine();
}
