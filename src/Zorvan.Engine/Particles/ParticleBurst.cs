namespace Zorvan.Engine.Particles;

/// <summary>
/// Emits <see cref="Count"/> particles at <see cref="Time"/> into each cycle, then again every
/// <see cref="RepeatInterval"/> seconds for <see cref="Cycles"/> times in all (0 = without end).
/// </summary>
public readonly record struct ParticleBurst(float Time, int Count, int Cycles = 1, float RepeatInterval = 0.01f);
