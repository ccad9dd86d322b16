namespace Zorvan.Engine.Rendering;

/// <summary>
/// Draws the mesh of the object's <see cref="MeshFilter"/>, each submesh with its entry of <see cref="Materials"/> (the
/// last entry serves the submeshes beyond the list). Only renderers that are
/// enabled on active objects are in the render world's list, so a disabled or inactive one costs nothing.
/// </summary>
public sealed class MeshRenderer : Behaviour, IRegistered
{
    private MeshFilter? filter;

    /// <summary>The first material; several renderers may share one, so a change shows on all of them.</summary>
    public Material? Material
    {
        get => Materials.Length > 0 ? Materials[0] : null;
        set
        {
            if (value is null) Materials = [];
            else if (Materials.Length <= 1) Materials = [value];
            else Materials[0] = value;
        }
    }

    /// <summary>
    /// The first material as this renderer's own copy, made on first use, so a value set on it (a fade, a scroll)
    /// shows on this renderer alone; null when the renderer has no material.
    /// </summary>
    public Material? InstanceMaterial
    {
        get
        {
            if (Materials.Length == 0) return null;
            if (!ReferenceEquals(Materials[0], instance))
            {
                // A fresh array: a copied object may share the list with its original.
                instance = Materials[0].Clone();
                Materials = [instance, .. Materials.AsSpan(1)];
            }
            return instance;
        }
    }

    private Material? instance;
    private Material[]? instances;

    /// <summary>Every material as this renderer's own copy, made on first use (a fade of the whole surface).</summary>
    public Material[] InstanceMaterials
    {
        get
        {
            if (instances is null || !ReferenceEquals(instances, Materials))
            {
                // A fresh array: a copied object may share the list with its original.
                instances = [.. Materials.Select(m => ReferenceEquals(m, instance) ? m : m.Clone())];
                instance = instances.Length > 0 ? instances[0] : null;
                Materials = instances;
            }
            return instances;
        }
    }

    /// <summary>One material a submesh.</summary>
    public Material[] Materials { get; set; } = [];

    int IRegistered.RegistryIndex { get; set; } = -1;

    /// <summary>The mesh to draw, or null when the object has no filter or the filter no mesh.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (!this.filter.IsAlive() || !ReferenceEquals(this.filter.GameObject, GameObject)) this.filter = GetComponent<MeshFilter>();
            return this.filter?.Mesh;
        }
    }

    protected internal override void OnEnable() => RenderWorld.Of(Host).Add(this);

    protected internal override void OnDisable() => RenderWorld.Of(Host).Remove(this);
}
