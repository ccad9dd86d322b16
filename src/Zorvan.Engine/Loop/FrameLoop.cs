namespace Zorvan.Engine;

/// <summary>
/// The ordered per-frame systems of each phase. Registration copies the phase's array, so running a frame never
/// allocates and systems may register or leave while a frame runs (the change applies from the next phase run).
/// </summary>
public sealed class FrameLoop
{
    private readonly Registration[][] phases;
    private long nextSequence;

    internal FrameLoop()
    {
        phases = new Registration[Enum.GetValues<FramePhase>().Length][];
        for (var i = 0; i < phases.Length; i++)
        {
            phases[i] = [];
        }
    }

    /// <summary>Adds <paramref name="system"/> to <paramref name="phase"/>; lower order runs first. Dispose the result to remove it.</summary>
    public IDisposable Register(FramePhase phase, IFrameSystem system, int order = 0)
    {
        ArgumentNullException.ThrowIfNull(system);
        var registration = new Registration(this, phase, system, order, nextSequence++);
        var current = phases[(int)phase];
        var updated = new Registration[current.Length + 1];
        current.CopyTo(updated, 0);
        updated[^1] = registration;
        Array.Sort(updated, static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence));
        phases[(int)phase] = updated;
        return registration;
    }

    internal void Run(FramePhase phase, FrameTime time, bool beforeComponents)
    {
        var systems = phases[(int)phase];
        for (var i = 0; i < systems.Length; i++)
        {
            var entry = systems[i];
            if ((entry.Order < 0) != beforeComponents || entry.Removed)
            {
                continue;
            }
            try
            {
                entry.System.Run(phase, time);
            }
            catch (Exception exception)
            {
                Log.Exception(exception, $"Frame system {entry.System.GetType().Name} in {phase}");
            }
        }
    }

    private void Remove(Registration registration)
    {
        var current = phases[(int)registration.Phase];
        phases[(int)registration.Phase] = Array.FindAll(current, r => !ReferenceEquals(r, registration));
    }

    private sealed class Registration(FrameLoop loop, FramePhase phase, IFrameSystem system, int order, long sequence)
        : IDisposable
    {
        public FramePhase Phase { get; } = phase;

        public IFrameSystem System { get; } = system;

        public int Order { get; } = order;

        public long Sequence { get; } = sequence;

        public bool Removed { get; private set; }

        public void Dispose()
        {
            if (Removed)
            {
                return;
            }
            Removed = true;
            loop.Remove(this);
        }
    }
}
