namespace Zorvan.Client.Race;

/// <summary>The motion or activity state of an entity.</summary>
public enum EntityState
{
    Idle = 0,
    Movement = 1,
    Stumble = 2,
    KnockBack = 3,
    Collected = 4,
    Activated = 5,
}
