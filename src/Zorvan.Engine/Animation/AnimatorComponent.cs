using Zorvan.Engine.Rendering;

namespace Zorvan.Engine.Animation;

/// <summary>
/// Runs an <see cref="Animation.Animator"/> on a scene object each frame, writes the clips' transform tracks into the
/// transforms found by path under this object, and writes channels named "material.{property}" into the float
/// properties of the bound materials (a fading shader value, for example). Code may set the same material properties
/// or transforms directly; the animator overwrites only what its clips animate. A path that does not resolve falls
/// back to the first transform named like its last segment, so bones spliced in from parts are still found;
/// <see cref="Rebind"/> looks them up again after the hierarchy changed.
/// </summary>
public sealed class AnimatorComponent : Behaviour
{
    private List<Material> materials = [];
    private Animator? animator;
    private const string MaterialPrefix = "material.";
    private Transform?[] bound = [];
    private string?[]? materialProperties;
    private bool needsBind = true;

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
            bound = [];
            materialProperties = null;
            needsBind = true;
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

    /// <summary>How many of the animator's transform paths found a transform at the last bind.</summary>
    public int BoundTransformCount => bound.Count(b => b.IsAlive());

    /// <summary>Finds the animated transforms again (after parts were added or swapped) and takes their current pose as rest.</summary>
    public void Rebind()
    {
        if (animator == null)
            return;
        var paths = animator.TransformPaths;
        var previous = bound;
        // A controller of curves only (the title's walkers) binds no transform: no new empty array at each first frame.
        bound = paths.Count == 0 ? [] : new Transform?[paths.Count];
        for (var i = 0; i < paths.Count; i++)
        {
            var transform = Transform.Find(paths[i]) ?? Transform.FindDeep(LastSegment(paths[i]));
            bound[i] = transform;
            // A transform bound before keeps its rest pose; its current pose may be an animated one.
            if (transform is not null && (i >= previous.Length || !ReferenceEquals(previous[i], transform)))
                animator.SetRestPose(i, new TransformPose(transform.LocalPosition, transform.LocalRotation, transform.LocalScale, TransformPose.All));
        }
        needsBind = false;
    }

    protected internal override void Update()
    {
        if (animator == null)
            return;
        if (needsBind)
            Rebind();
        animator.Update(Time.DeltaTime);
        ApplyTransforms();
        ApplyMaterials();
    }

    /// <summary>Writes the current pose now, without advancing time (after a <see cref="Animation.Animator.Play"/>, for example).</summary>
    public void ApplyPose()
    {
        if (animator == null)
            return;
        if (needsBind)
            Rebind();
        ApplyTransforms();
        ApplyMaterials();
    }

    private void ApplyTransforms()
    {
        for (var i = 0; i < bound.Length; i++)
        {
            var transform = bound[i];
            if (transform is null || transform.IsDestroyed || !animator!.TryGetTransformPose(i, out var pose))
                continue;
            if ((pose.Parts & TransformParts.Position) != 0 && (pose.Parts & TransformParts.Rotation) != 0)
                transform.SetLocalPositionAndRotation(pose.Position, pose.Rotation);
            else if ((pose.Parts & TransformParts.Position) != 0)
                transform.LocalPosition = pose.Position;
            else if ((pose.Parts & TransformParts.Rotation) != 0)
                transform.LocalRotation = pose.Rotation;
            if ((pose.Parts & TransformParts.Scale) != 0)
                transform.LocalScale = pose.Scale;
        }
    }

    /// <summary>A copied object gets an animator of its own, bound to its own transforms.</summary>
    protected internal override void OnCloned()
    {
        materials = [.. materials];
        Controller = controller;
    }

    private static string LastSegment(string path)
    {
        var slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }

    private void ApplyMaterials()
    {
        if (animator == null || materials.Count == 0)
            return;
        // The property names are cut once per animator, so a frame's writes allocate nothing.
        materialProperties ??= animator.Channels.Select(c => c.StartsWith(MaterialPrefix, StringComparison.Ordinal) ? c[MaterialPrefix.Length..] : null).ToArray();
        var channels = animator.Channels;
        for (var i = 0; i < materialProperties.Length; i++)
        {
            if (materialProperties[i] is not { } property || !animator.TryGetChannel(channels[i], out var value))
                continue;
            foreach (var material in materials)
                material.SetFloat(property, value);
        }
    }
}
