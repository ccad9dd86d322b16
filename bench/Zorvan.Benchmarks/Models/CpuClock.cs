using System.Runtime.InteropServices;

namespace Zorvan.Benchmarks.Models;

/// <summary>CPU time used so far by the calling thread and by the whole process (Linux clocks), in milliseconds.</summary>
internal static class CpuClock
{
    private const int ProcessClock = 2;
    private const int ThreadClock = 3;

    public static double ThreadMs => Read(ThreadClock);

    public static double ProcessMs => Read(ProcessClock);

    private static double Read(int clock) =>
        OperatingSystem.IsLinux() && clock_gettime(clock, out var time) == 0 ? time.Seconds * 1e3 + time.Nanoseconds / 1e6 : double.NaN;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc")]
    private static extern int clock_gettime(int clock, out TimeSpec time);
}
