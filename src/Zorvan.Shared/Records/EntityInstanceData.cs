namespace Zorvan.Shared;

/// <summary>Base of every networked object.</summary>
public class EntityInstanceData
{
    public int Id;
}
