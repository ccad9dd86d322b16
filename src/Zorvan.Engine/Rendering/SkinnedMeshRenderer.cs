using System.Numerics;

namespace Zorvan.Engine.Rendering;

/// <summary>
/// Draws a skinned mesh bent by a skeleton of transforms. <see cref="Bones"/>[i] moves the vertices weighted to bone i
/// of the mesh; <see cref="BoneNames"/> keeps the names the mesh was made for, so a part (a costume) can be bound to
/// another skeleton by name (<see cref="RebindByName"/>) or handed a bone array directly. <see cref="RootBone"/> anchors
/// the bounds used for culling. Bones and root bone may be swapped at any time; the next frame uses them.
/// </summary>
public sealed class SkinnedMeshRenderer : Behaviour, IRegistered
{
    private Transform?[] bones = [];
    private Matrix4x4[] palette = [];

    /// <summary>The skinned mesh; its bind poses give one matrix per bone index.</summary>
    public Mesh? SharedMesh
    {
        get;
        set
        {
            field = value;
            // The palette is made with the mesh rather than at its first draw, which may come in a steady screen.
            if (value is not null && this.palette.Length != value.BindPoses.Length) this.palette = new Matrix4x4[value.BindPoses.Length];
        }
    }

    /// <summary>One material a submesh; the last serves the submeshes beyond the list.</summary>
    public Material[] Materials { get; set; } = [];

    /// <summary>The first material.</summary>
    public Material? Material => Materials.Length > 0 ? Materials[0] : null;

    /// <summary>The bone transforms by the mesh's bone index. A missing entry leaves its vertices at the bind pose.</summary>
    public Transform?[] Bones
    {
        get => this.bones;
        set => this.bones = value ?? [];
    }

    /// <summary>The bone the bounds follow; null: the renderer's own transform.</summary>
    public Transform? RootBone { get; set; }

    /// <summary>The names of the bones the mesh was made for, by bone index.</summary>
    public string[] BoneNames { get; set; } = [];

    /// <summary>How much the bind-pose bounds are widened for culling, since poses reach out of them.</summary>
    public float BoundsPadding { get; set; } = 0.5f;

    int IRegistered.RegistryIndex { get; set; } = -1;

    /// <summary>Per bone: mesh space to world at the current pose, after <see cref="UpdatePalette"/>.</summary>
    public ReadOnlySpan<Matrix4x4> Palette => this.palette;

    internal Matrix4x4[] PaletteArray => this.palette;

    /// <summary>
    /// Binds each name of <see cref="BoneNames"/> to the transform of that name under <paramref name="skeletonRoot"/>
    /// (the root included). Returns the names not found; their bones become missing.
    /// </summary>
    public IReadOnlyList<string> RebindByName(Transform skeletonRoot, Transform? rootBone = null)
    {
        ArgumentNullException.ThrowIfNull(skeletonRoot);
        var byName = new Dictionary<string, Transform>(StringComparer.Ordinal);
        Collect(skeletonRoot, byName);
        var missing = new List<string>();
        var bones = new Transform?[BoneNames.Length];
        for (var i = 0; i < bones.Length; i++)
        {
            if (byName.TryGetValue(BoneNames[i], out var bone)) bones[i] = bone;
            else missing.Add(BoneNames[i]);
        }
        Bones = bones;
        // Without a root bone given, the new skeleton's bone of the old root's name takes its place.
        if (rootBone is not null) RootBone = rootBone;
        else if (RootBone.IsAlive() && byName.TryGetValue(RootBone!.Name, out var sameName)) RootBone = sameName;
        return missing;
    }

    /// <summary>Computes the palette from the bones' current world placement.</summary>
    public void UpdatePalette()
    {
        var mesh = SharedMesh;
        if (mesh is null)
            return;
        var bindPoses = mesh.BindPoses;
        if (this.palette.Length != bindPoses.Length) this.palette = new Matrix4x4[bindPoses.Length];
        var own = Transform.LocalToWorldMatrix;
        for (var i = 0; i < this.palette.Length; i++)
        {
            var bone = i < this.bones.Length ? this.bones[i] : null;
            this.palette[i] = bone.IsAlive() ? bindPoses[i] * bone!.LocalToWorldMatrix : own;
        }
    }

    /// <summary>World bounds for culling: the bind-pose bounds in the root bone's frame, widened by the padding.</summary>
    public Bounds WorldBounds()
    {
        var mesh = SharedMesh;
        if (mesh is null)
            return default;
        var local = mesh.Bounds;
        var anchor = Transform.LocalToWorldMatrix;
        if (RootBone.IsAlive() && IndexOfBone(RootBone!) is var index and >= 0 && index < mesh.BindPoses.Length)
        {
            local = local.Transformed(mesh.BindPoses[index]);
            anchor = RootBone!.LocalToWorldMatrix;
        }
        var padding = local.Size * BoundsPadding * 0.5f;
        return new Bounds(local.Min - padding, local.Max + padding).Transformed(anchor);
    }

    private int IndexOfBone(Transform bone)
    {
        for (var i = 0; i < this.bones.Length; i++)
            if (ReferenceEquals(this.bones[i], bone)) return i;
        return -1;
    }

    private static void Collect(Transform transform, Dictionary<string, Transform> byName)
    {
        byName.TryAdd(transform.Name, transform);
        foreach (var child in transform.Children) Collect(child, byName);
    }

    protected internal override void OnCloned() => this.palette = [];

    protected internal override void OnEnable() => RenderWorld.Of(Host).Add(this);

    protected internal override void OnDisable() => RenderWorld.Of(Host).Remove(this);
}
