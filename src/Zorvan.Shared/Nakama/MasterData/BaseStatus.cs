namespace Zorvan.Shared.Nakama;

/// <summary>The five stats that items add to a wearer; zero adds nothing.</summary>
public struct BaseStatus
{
    public float MaxSpeed;
    public float Acceleration;
    public float Control;
    public float Dash;
    public float Angry;
}
