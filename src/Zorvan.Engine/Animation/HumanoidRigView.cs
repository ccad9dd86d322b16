using System.Numerics;
using Zorvan.Engine.Rendering;

namespace Zorvan.Engine.Animation;

/// <summary>
/// Builds a <see cref="HumanoidRig"/> out of primitive meshes under its object and poses it after each frame's
/// animation from the <see cref="AnimatorComponent"/> on the same object.
/// </summary>
public sealed class HumanoidRigView : Behaviour
{
    // One mesh per shape for every rig, never changed: a figure made again (the title's walkers come and go) draws
    // with meshes the renderer already holds instead of new copies it must upload.
    private static readonly Lazy<Mesh> SphereMesh = new(() => PrimitiveMeshes.Sphere(0.5f));
    private static readonly Lazy<Mesh> CapsuleMesh = new(() => PrimitiveMeshes.Capsule(0.5f, 1f));
    private static readonly Lazy<Mesh> BoxMesh = new(() => PrimitiveMeshes.Box(Vector3.One));

    private readonly List<Transform> parts = [];
    private AnimatorComponent? source;

    public HumanoidRig Rig { get; } = new();

    /// <summary>Makes one child object per bone with a mesh and the given material (shared by all parts).</summary>
    public void Build(Material material)
    {
        foreach (var part in parts)
            Destroy(part.GameObject);
        parts.Clear();
        for (var i = 0; i < Rig.Bones.Count; i++)
        {
            var bone = Rig.Bones[i];
            var child = new GameObject(Host, bone.Name, typeof(MeshFilter), typeof(MeshRenderer));
            child.Transform.SetParent(Transform, worldPositionStays: false);
            child.GetComponent<MeshFilter>()!.Mesh = bone.Shape switch
            {
                RigPartShape.Sphere => SphereMesh.Value,
                RigPartShape.Capsule => CapsuleMesh.Value,
                _ => BoxMesh.Value,
            };
            child.GetComponent<MeshRenderer>()!.Material = material;
            parts.Add(child.Transform);
        }
        Pose();
    }

    protected internal override void Awake() => source = GetComponent<AnimatorComponent>();

    protected internal override void LateUpdate() => Pose();

    private void Pose()
    {
        Rig.Apply(source?.Animator);
        for (var i = 0; i < parts.Count; i++)
        {
            if (!Matrix4x4.Decompose(Rig.PartMatrix(i), out var scale, out var rotation, out var translation))
                continue;
            parts[i].SetLocalPositionAndRotation(translation, rotation);
            parts[i].LocalScale = scale;
        }
    }
}
