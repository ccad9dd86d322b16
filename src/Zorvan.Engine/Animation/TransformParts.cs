namespace Zorvan.Engine.Animation;

/// <summary>Which parts of a transform's local pose an animation sets.</summary>
[Flags]
public enum TransformParts : byte
{
    None = 0,
    Position = 1,
    Rotation = 2,
    Scale = 4,
}
