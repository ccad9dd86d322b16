using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.Tweening;

namespace Zorvan.Client.Race;

/// <summary>
/// The zombie girl's walk: to her target, fade out there, wait, show up again at her start and walk again, for ever;
/// spinning on the way when <see cref="IsRotate"/> is set. The fade is her renderers' own material copies' "_Fading".
/// </summary>
public class ZombieGirlAnimation : BaseObstacleAnimation
{
    public const string Fading = Material.Fading;

    public float WaitTime { get; set; } = 1f;

    public bool IsRotate { get; set; }

    public float DurationRotate { get; set; } = 2f;

    public float DurationFade { get; set; } = 0.6f;

    /// <summary>The renderers that fade; all renderers under the pivot unless set.</summary>
    public IReadOnlyList<MeshRenderer> MeshRenderers { get; set; } = [];

    public Transform? PositionTarget { get; set; }

    /// <summary>Where the walk ends, as a path from the zombie's parent; read when <see cref="PositionTarget"/> is not set.</summary>
    public string? PositionTargetPath { get; set; }

    private Tweener<float>? fade;

    public Vector3 DefaultPosition { get; private set; }

    /// <summary>The fade shown now: 1 fully there, 0 gone.</summary>
    public float CurrentFading { get; private set; } = 1f;

    protected override void Start()
    {
        var pivot = RequirePivot();
        if (PositionTarget is null && PositionTargetPath is { } path)
        {
            PositionTarget = (Transform.Parent ?? Transform).Find(path);
        }
        if (MeshRenderers.Count == 0)
        {
            MeshRenderers = pivot.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        }
        DefaultPosition = pivot.Position;
        SetFading(1f);
        TweenMove(pivot);
        if (IsRotate)
        {
            TweenRotate(pivot);
        }
    }

    private void TweenMove(Transform pivot)
    {
        var target = PositionTarget?.Position ?? DefaultPosition;
        // The fades run beside the walk rather than inside it: a loop of the walk would rewind an inner fade to its
        // start and pop her back in at once instead of fading her in.
        Keep(Tweens.Sequence()
            .Append(pivot.MoveTo(target, Duration))
            .AppendCallback(() => FadeTo(0f))
            .AppendInterval(DurationFade + WaitTime)
            .AppendCallback(() => ResetPosition(pivot))
            .SetLoops(-1));
    }

    private void ResetPosition(Transform pivot)
    {
        pivot.Position = DefaultPosition;
        FadeTo(1f);
    }

    private void TweenRotate(Transform pivot) =>
        Tweens.Sequence().Append(pivot.LocalRotateAround(Vector3.UnitY, 360f, DurationRotate).SetEase(Ease.Linear)).SetLoops(-1);

    private void FadeTo(float end)
    {
        fade?.Kill();
        fade = Tweens.To(() => CurrentFading, SetFading, end, DurationFade).SetTarget(this);
    }

    private void SetFading(float value)
    {
        CurrentFading = value;
        foreach (var renderer in MeshRenderers)
        {
            if (renderer.IsAlive())
            {
                foreach (var material in renderer.InstanceMaterials)
                {
                    material.SetFloat(Fading, value);
                }
            }
        }
    }
}
