namespace Zorvan.Shared.Nakama;

/// <summary>Level, experience and running points of a player.</summary>
public class PlayerStatusesInfo
{
    public int Level;
    public int Exp;
    public int Running;
}
