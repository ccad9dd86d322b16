using Zorvan.Client.Content;
using Zorvan.Engine;
using Zorvan.Engine.Particles;

namespace Zorvan.Client.Race;

/// <summary>
/// A box in the server's cooldown: hidden with its collider off; on entry it shows the hit effect where it stands,
/// which goes back to its pool once its particles have run. The box's sounds belong to each cooldown start, not here.
/// </summary>
public sealed class InGameItemCollectedStateController(InGameHoldingItemEntity box) : EntityStateController(box)
{
    private GameObject? hitVfx;
    private VfxManager? owner;

    public VfxManager? VfxManager => box.VfxManager;

    public InGameItemEntityControl? InGameItemEntityControl => box.Control as InGameItemEntityControl;

    public override EntityState State => EntityState.Collected;

    public override Task Enter()
    {
        box.InGameItemGraphic?.SetActive(false);
        if (InGameItemEntityControl?.Collider is { } collider)
        {
            collider.Enabled = false;
        }
        ShowHitEffect().Forget("Item box hit effect");
        return Task.CompletedTask;
    }

    public override void Update()
    {
    }

    public override Task Exit()
    {
        ReleaseHitEffect();
        box.InGameItemGraphic?.SetActive(true);
        if (InGameItemEntityControl?.Collider is { } collider)
        {
            collider.Enabled = true;
        }
        return Task.CompletedTask;
    }

    // The box's own game is taken before any await: a continuation may run while another game is current.
    private async Task ShowHitEffect()
    {
        if (VfxManager is not { } vfx)
        {
            return;
        }
        var waits = FrameWaits.Of(box.Host);
        var effect = await vfx.GetVfxAsync(VfxManager.HitItem);
        if (effect is null)
        {
            return;
        }
        if (!box.IsAlive() || box.StateMachine.CurrentState != EntityState.Collected)
        {
            vfx.ReturnVfx(VfxManager.HitItem, effect);
            return;
        }
        ReleaseHitEffect();
        hitVfx = effect;
        owner = vfx;
        effect.Transform.Position = box.Transform.Position;
        var particles = effect.GetComponentInChildren<ParticleSystem>(includeInactive: true);
        particles?.Play();
        await waits.Delay(particles?.Duration ?? 1f);
        if (ReferenceEquals(hitVfx, effect))
        {
            ReleaseHitEffect();
        }
    }

    /// <summary>Gives the hit effect back now: the cooldown is over or the box is going, so nothing outlives the stage.</summary>
    public void ReleaseHitEffect()
    {
        if (hitVfx is { } effect)
        {
            hitVfx = null;
            if (effect.IsAlive())
            {
                (owner ?? VfxManager)?.ReturnVfx(VfxManager.HitItem, effect);
            }
        }
    }
}
