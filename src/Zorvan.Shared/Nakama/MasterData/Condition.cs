namespace Zorvan.Shared.Nakama;

/// <summary>A condition by character size, gender and id; the client only carries it.</summary>
public class Condition
{
    public Size Size;
    public Gender Gender;
    public string? CharacterId;
}
