using Zorvan.Engine.Rendering;

namespace Zorvan.Engine.Animation;

/// <summary>
/// Runs an <see cref="Animation.Animator"/> on a scene object each frame, and writes channels named
/// "material.{property}" into the float properties of the bound materials (a fading shader value, for example).
/// Code may set the same material properties directly; the animator overwrites only those its clips animate.
/// </summary>
public sealed class AnimatorComponent : Behaviour
{
    private readonly List<Material> materials = [];
    private Animator? animator;

    /// <summary>Setting a controller starts a fresh animator at its default states.</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            animator = value == null ? null : new Animator(value);
            if (animator != null)
                animator.Warning += Log.Warning;
        }
    }

    private AnimatorController? controller;

    public Animator? Animator => animator;

    /// <summary>Binds a material whose float properties follow the animator's "material.*" channels.</summary>
    public void BindMaterial(Material material)
    {
        if (!materials.Contains(material))
            materials.Add(material);
        ApplyMaterials();
    }

    protected internal override void Update()
    {
        if (animator == null)
            return;
        animator.Update(Time.DeltaTime);
        ApplyMaterials();
    }

    private void ApplyMaterials()
    {
        if (animator == null || materials.Count == 0)
            return;
        foreach (var channel in animator.Channels)
        {
            if (!channel.StartsWith("material.", StringComparison.Ordinal) || !animator.TryGetChannel(channel, out var value))
                continue;
            var property = channel["material.".Length..];
            foreach (var material in materials)
                material.SetFloat(property, value);
        }
    }
}
