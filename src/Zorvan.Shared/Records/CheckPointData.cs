using System.Numerics;

namespace Zorvan.Shared;

/// <summary>A passed checkpoint as reported to the match server.</summary>
public class CheckPointData
{
    public int Id;
    public int Index;
    public Vector3 Position;
    public CheckPointTypes Type;
}
