/*
 * Gathers shapes into one surface per paint name, so a paint used by many shapes still ends up as
 * a single submesh.
 */
namespace Zorvan.ContentGen.Geometry;

/// <summary>A mesh under construction: its surfaces in the order their paints were first used.</summary>
public sealed class MeshSet
{
    private readonly List<Surface> surfaces = [];

    public IReadOnlyList<Surface> Surfaces => surfaces;

    public bool IsEmpty => surfaces.All(s => s.Indices.Count == 0);

    public MeshSet Add(MeshShape shape, Paint paint, Binding? binding = null)
    {
        // The name is the key, then the whole record is compared, so a different roughness, glow
        // or texture under one name also throws.
        var surface = surfaces.Find(s => s.Paint.Name == paint.Name);
        if (surface is null)
        {
            surface = new Surface(paint);
            surfaces.Add(surface);
        }
        else if (surface.Paint != paint)
        {
            throw new InvalidOperationException($"Paint '{paint.Name}' is used with two different colours in one mesh.");
        }
        surface.Add(shape, binding);
        return this;
    }

    public int TriangleCount => surfaces.Sum(s => s.Indices.Count / 3);
}
