namespace Zorvan.Shared.Nakama;

/// <summary>Full-scale value of each stat bar; Speed is the MaxSpeed bar.</summary>
public class CharacterMaximumStatusBar
{
    public int Dash;
    public int Angry;
    public int Speed;
    public int Control;
    public int Acceleration;
}
