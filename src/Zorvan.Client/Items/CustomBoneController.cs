using Zorvan.Engine;

namespace Zorvan.Client.Items;

/// <summary>
/// On a part that brings bones of its own (long hair, a tail): the root of its extra chain and the base bone the
/// chain hangs under.
/// </summary>
public class CustomBoneController : Behaviour
{
    public Transform? ExtraBone { get; set; }

    public string AttachmentBone { get; set; } = string.Empty;

    /// <summary>
    /// A copy of <paramref name="baseBone"/> with the chain (depth-first from <see cref="ExtraBone"/>) right after
    /// the first bone named <see cref="AttachmentBone"/>, or at the front when no bone has that name.
    /// </summary>
    public List<Transform> SetUpExtraBone(IReadOnlyList<Transform> baseBone)
    {
        ArgumentNullException.ThrowIfNull(baseBone);
        var bones = new List<Transform>(baseBone);
        var attachment = bones.FindIndex(b => string.Equals(b.Name, AttachmentBone, StringComparison.Ordinal));
        var chain = ExtraBone is null ? [] : MeshBoneFinder.BuildBonesArray(ExtraBone);
        for (var i = 0; i < chain.Length; i++)
        {
            bones.Insert(attachment + 1 + i, chain[i]);
        }

        return bones;
    }
}
