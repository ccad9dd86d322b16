namespace Zorvan.Client.Race;

/// <summary>Which way a knockback throws a racer, seen from the camera.</summary>
public enum KnockbackDirectionEnum
{
    None = 0,
    Left = 1,
    Right = 2,
    Forward = 3,
    Backward = 4,
}
