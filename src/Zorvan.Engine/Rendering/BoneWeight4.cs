using System.Numerics;

namespace Zorvan.Engine.Rendering;

/// <summary>
/// Up to four bones that move a vertex, with their weights. Indices point into the renderer's bone array and the mesh's
/// bind poses; unused slots have weight 0.
/// </summary>
public readonly record struct BoneWeight4(int Index0, int Index1, int Index2, int Index3, Vector4 Weights)
{
    public int MaxIndex => Math.Max(Math.Max(Index0, Index1), Math.Max(Index2, Index3));

    public int this[int slot] => slot switch
    {
        0 => Index0,
        1 => Index1,
        2 => Index2,
        3 => Index3,
        _ => throw new ArgumentOutOfRangeException(nameof(slot)),
    };

    /// <summary>The same bones with weights scaled to add up to 1 (all on the first bone when they add up to nothing).</summary>
    public BoneWeight4 Normalized()
    {
        var sum = Weights.X + Weights.Y + Weights.Z + Weights.W;
        return sum > 1e-6f ? this with { Weights = Weights / sum } : this with { Weights = Vector4.UnitX };
    }
}
