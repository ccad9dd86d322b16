namespace Zorvan.Engine.Physics;

/// <summary>A trigger pair that began or stopped overlapping in a physics step.</summary>
public readonly record struct TriggerEvent(Collider First, Collider Second, bool Entered);
