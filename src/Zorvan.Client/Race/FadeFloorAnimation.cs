using Zorvan.Engine;
using Zorvan.Engine.Particles;
using Zorvan.Engine.Tweening;

namespace Zorvan.Client.Race;

/// <summary>
/// A fading floor's tiles: a started tile waits the start delay, sinks by <see cref="ValueDown"/> raising a puff of
/// dust, holds, comes back and holds; a reset brings a tile straight back up and gives back the dust found on it.
/// </summary>
public class FadeFloorAnimation : BaseObstacleAnimation
{
    public const string FadeFloor = "Effect_FadeFloor_Zombie";
    public const float defaultPivotY = 0.0f;

    private Dictionary<Transform, Sequence> tileSequences = [];

    public float ValueDown { get; set; } = 1.5f;

    [Service(Required = false)]
    public Content.VfxManager? VfxManager { get; set; }

    /// <summary>Returns once the tile's start delay has passed and its sinking has begun.</summary>
    public async Task Initialize(Transform pivot)
    {
        ArgumentNullException.ThrowIfNull(pivot);
        Pivot = pivot;
        await StartTween();
    }

    public async Task StartTween()
    {
        var pivot = RequirePivot();
        RestPosition(pivot);
        ReturnParticle(pivot);
        await InitializeAsync();
        if (!pivot.IsAlive())
        {
            return;
        }
        LocalMoveY(-ValueDown, [Ease.OutSine, Ease.InSine], 1);
        if (Sequence is { } sequence)
        {
            tileSequences[pivot] = sequence;
        }
        StartParticle(pivot).Forget("Raising a sinking tile's dust");
    }

    /// <summary>Hangs the dust effect under the sinking tile, where it rides down and up with it until given back.</summary>
    public async Task StartParticle(Transform pivot)
    {
        ArgumentNullException.ThrowIfNull(pivot);
        if (VfxManager is not { } vfx)
        {
            return;
        }
        var dust = await vfx.GetVfxAsync(FadeFloor, pivot);
        if (!pivot.IsAlive())
        {
            // The floor went with its scene while the effect loaded.
            vfx.ReturnVfx(FadeFloor, dust);
            return;
        }
        dust.GetComponentInChildren<ParticleSystem>()?.Play();
    }

    public void FinishTween(Transform pivot)
    {
        ArgumentNullException.ThrowIfNull(pivot);
        // Each tile's own sinking stops, so a reset brings every tile back, not only the one started last.
        if (tileSequences.Remove(pivot, out var sinking))
        {
            sinking.Kill();
        }
        pivot.LocalMoveTo(RestPosition(pivot), Duration);
        ReturnParticle(pivot);
    }

    public void ReturnParticle(Transform pivot)
    {
        ArgumentNullException.ThrowIfNull(pivot);
        if (pivot.GameObject.GetComponentInChildren<ParticleSystem>(includeInactive: true) is { } particles
            && !ReferenceEquals(particles.GameObject, pivot.GameObject))
        {
            // The effect object is the pivot's child that holds the particle system.
            var node = particles.Transform;
            while (node.Parent is { } parent && !ReferenceEquals(parent, pivot))
            {
                node = parent;
            }
            VfxManager?.ReturnVfx(FadeFloor, node.GameObject);
        }
    }

    protected override void OnCloned()
    {
        base.OnCloned();
        tileSequences = [];
    }
}
