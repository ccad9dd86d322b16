namespace Zorvan.Benchmarks;

/// <summary>
/// A clock that moves only when told, so every measured frame is a 60th of a second of game time. Unlike the testing
/// time provider it takes no lock and runs no timers, so stepping it costs a measured frame nothing.
/// </summary>
internal sealed class StepClock : TimeProvider
{
    private long ticks = DateTimeOffset.UnixEpoch.AddYears(56).UtcTicks;

    public void Advance(TimeSpan by) => ticks += by.Ticks;

    public override DateTimeOffset GetUtcNow() => new(ticks, TimeSpan.Zero);

    public override long GetTimestamp() => ticks;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
}
