using Zorvan.ContentGen.Geometry;

namespace Zorvan.ContentGen.Icons;

/// <summary>
/// A body and the parts it wears, for pictures: skinned parts follow the body's bones of the same names (and
/// their own extra chain below them); a rigid part hangs on the bone named beside it.
/// </summary>
public sealed class Outfit(Model body, IEnumerable<Model>? skinned = null, IEnumerable<(Model Part, string Bone)>? attached = null)
{
    public Model Body { get; } = body;

    public IReadOnlyList<Model> Skinned { get; } = [.. skinned ?? []];

    public IReadOnlyList<(Model Part, string Bone)> Attached { get; } = [.. attached ?? []];
}
