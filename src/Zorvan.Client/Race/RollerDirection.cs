namespace Zorvan.Client.Race;

/// <summary>Which way a roller platform turns and slides the racer standing on it.</summary>
public enum RollerDirection
{
    None = 0,
    Left = 1,
    Right = 2,
}
