/*
 * Pins how many bone weights per vertex MeshUploader picks for a mesh: the highest slot in use by
 * any vertex decides, not the number of non-zero weights.
 */
using System.Numerics;
using Zorvan.Engine.MonoGame;
using Zorvan.Engine.Rendering;

namespace Zorvan.Desktop.Tests;

public class SkinWeightsTests
{
    /// <summary>
    /// Three used slots give 4, as the skinned effect takes only 1, 2 or 4; an empty mesh gives 1.
    /// </summary>
    public static TheoryData<Vector4[], int> Meshes => new()
    {
        { [new(1, 0, 0, 0), new(1, 0, 0, 0)], 1 },
        { [new(1, 0, 0, 0), new(0.75f, 0.25f, 0, 0)], 2 },
        // A vertex weighing only its second bone still needs two.
        { [new(0, 1, 0, 0)], 2 },
        { [new(1, 0, 0, 0), new(0.5f, 0.25f, 0.25f, 0)], 4 },
        { [new(0.5f, 0.5f, 0, 0), new(0.9f, 0, 0, 0.1f)], 4 },
        { [], 1 },
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void TheSkinnedEffectBlendsAsManyBonesAsTheMostBlendedVertexWeighs(Vector4[] weights, int expected)
    {
        var vertices = weights.Select(w => new BoneWeight4(0, 1, 2, 3, w)).ToArray();

        Assert.Equal(expected, MeshUploader.WeightsInUse(vertices));
    }
}
