using System.Numerics;
using Zorvan.ContentGen.Geometry;

namespace Zorvan.ContentGen.Icons;

/// <summary>The triangles of a model or outfit in the body's space, posed, each with its paint.</summary>
public static class SceneTriangles
{
    public readonly record struct Triangle(Vector3 A, Vector3 B, Vector3 C, Vector3 Normal, Paint Paint);

    public static List<Triangle> Of(Model model, Func<ModelNode, Matrix4x4>? pose = null) => Of(new Outfit(model), pose);

    /// <summary>
    /// <paramref name="pose"/> gives a body node's matrix in the body's space (default: its bind pose). Skinned
    /// vertices move by joint matrix times inverse bind; rigid meshes by their node's matrix.
    /// </summary>
    public static List<Triangle> Of(Outfit outfit, Func<ModelNode, Matrix4x4>? pose = null)
    {
        pose ??= node => node.ModelMatrix;
        var body = outfit.Body;
        var bodyBones = body.Root.DepthFirst().GroupBy(n => n.Name).ToDictionary(g => g.Key, g => g.First(), StringComparer.Ordinal);
        var triangles = new List<Triangle>();
        Collect(body, pose, triangles);
        foreach (var part in outfit.Skinned)
        {
            Collect(part, node => Follow(node), triangles);
        }
        foreach (var (part, bone) in outfit.Attached)
        {
            var at = pose(bodyBones[bone]);
            Collect(part, node => node.ModelMatrix * at, triangles);
        }
        return triangles;

        // A part's bone takes the pose of the body's bone of its name; its own chain hangs below that.
        Matrix4x4 Follow(ModelNode node) =>
            bodyBones.TryGetValue(node.Name, out var bodyNode) ? pose!(bodyNode)
            : node.Parent is null ? Matrix4x4.Identity
            : node.LocalMatrix * Follow(node.Parent);
    }

    private static void Collect(Model model, Func<ModelNode, Matrix4x4> pose, List<Triangle> triangles)
    {
        var skinMatrices = model.Joints.Select(j =>
        {
            Matrix4x4.Invert(j.ModelMatrix, out var inverseBind);
            return inverseBind * pose(j);
        }).ToArray();
        foreach (var node in model.Root.DepthFirst())
        {
            if (node.Mesh is null)
            {
                continue;
            }
            var skinned = node == model.SkinnedNode;
            var world = pose(node);
            foreach (var surface in node.Mesh.Surfaces)
            {
                var positions = new Vector3[surface.Positions.Count];
                for (var i = 0; i < positions.Length; i++)
                {
                    if (skinned)
                    {
                        var (joints, weights) = surface.Skin[i];
                        var m = skinMatrices[(int)joints.X] * weights.X + skinMatrices[(int)joints.Y] * weights.Y;
                        positions[i] = Vector3.Transform(surface.Positions[i], m);
                    }
                    else
                    {
                        positions[i] = Vector3.Transform(surface.Positions[i], world);
                    }
                }
                for (var i = 0; i < surface.Indices.Count; i += 3)
                {
                    var a = positions[surface.Indices[i]];
                    var b = positions[surface.Indices[i + 1]];
                    var c = positions[surface.Indices[i + 2]];
                    var normal = Vector3.Cross(b - a, c - a);
                    if (normal.LengthSquared() < 1e-14f)
                    {
                        continue;
                    }
                    triangles.Add(new Triangle(a, b, c, Vector3.Normalize(normal), surface.Paint));
                }
            }
        }
    }
}
