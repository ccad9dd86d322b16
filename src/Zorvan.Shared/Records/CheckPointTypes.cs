namespace Zorvan.Shared;

/// <summary>Kind of a track checkpoint.</summary>
public enum CheckPointTypes
{
    None = 0,
    Racing = 1,
    Respawn = 2,
    Death = 3,
}
