using System.Globalization;
using System.Text;
using Zorvan.Engine;

namespace Zorvan.Benchmarks.Screens;

/// <summary>
/// The main thread's bytes of each frame split by the engine's phases (from each phase's start to the next's; the
/// window's own work between frames counted apart), kept for the frames that allocated.
/// </summary>
internal sealed class FramePhaseBytes : IDisposable
{
    private static readonly FramePhase[] Phases = Enum.GetValues<FramePhase>();
    private readonly List<IDisposable> registrations = [];
    private readonly long[] current = new long[Phases.Length + 1];
    private readonly List<string> allocatingFrames = [];
    private long mark;
    private int phaseIndex = -1;
    private int frame;

    public FramePhaseBytes(FrameLoop loop)
    {
        for (var i = 0; i < Phases.Length; i++)
        {
            var index = i;
            registrations.Add(loop.Register(Phases[i], new Probe(() => Enter(index)), int.MinValue));
        }
        registrations.Add(loop.Register(FramePhase.EndOfFrame, new Probe(() => Enter(-1)), int.MaxValue));
    }

    public int Frames => frame;
    public IReadOnlyList<string> AllocatingFrames => allocatingFrames;

    /// <summary>Runs one frame of the window and keeps its split when it allocated.</summary>
    public void Step(Action runOneFrame)
    {
        Array.Clear(current);
        mark = GC.GetAllocatedBytesForCurrentThread();
        phaseIndex = -1;
        runOneFrame();
        Enter(-1);
        var total = current.Sum();
        if (total > 0)
        {
            var text = new StringBuilder().Append(CultureInfo.InvariantCulture, $"frame {frame}: {total} B (");
            for (var i = 0; i < Phases.Length; i++)
            {
                if (current[i] > 0) text.Append(CultureInfo.InvariantCulture, $"{Phases[i]} {current[i]} B, ");
            }
            text.Append(CultureInfo.InvariantCulture, $"outside the engine's frame {current[^1]} B)");
            allocatingFrames.Add(text.ToString());
        }
        frame++;
    }

    private void Enter(int index)
    {
        var now = GC.GetAllocatedBytesForCurrentThread();
        current[phaseIndex < 0 ? ^1 : phaseIndex] += now - mark;
        mark = GC.GetAllocatedBytesForCurrentThread();
        phaseIndex = index;
    }

    public void Dispose()
    {
        foreach (var registration in registrations) registration.Dispose();
    }

    private sealed class Probe(Action action) : IFrameSystem
    {
        public void Run(FramePhase phase, FrameTime time) => action();
    }
}
