using Zorvan.Client.Content;
using Zorvan.Engine;
using Zorvan.Engine.Particles;

namespace Zorvan.Client.Race;

/// <summary>
/// A box in the server's cooldown: hidden with its collider off; on every entry it plays its two sounds and shows the
/// hit effect where it stands, which goes back to its pool once its particles have run.
/// </summary>
public sealed class InGameItemCollectedStateController(InGameHoldingItemEntity box) : EntityStateController(box)
{
    private GameObject? hitVfx;

    public VfxManager? VfxManager => GameManager.Instance?.VfxManager;

    public InGameItemEntityControl? InGameItemEntityControl => box.Control as InGameItemEntityControl;

    public override EntityState State => EntityState.Collected;

    public override Task Enter()
    {
        box.InGameItemGraphic?.SetActive(false);
        if (InGameItemEntityControl?.Collider is { } collider)
        {
            collider.Enabled = false;
        }
        box.PlaySound(StructureSounds.CrashBox);
        box.PlaySound(StructureSounds.RandomItem);
        ShowHitEffect().Forget("Item box hit effect");
        return Task.CompletedTask;
    }

    public override void Update()
    {
    }

    public override Task Exit()
    {
        box.InGameItemGraphic?.SetActive(true);
        if (InGameItemEntityControl?.Collider is { } collider)
        {
            collider.Enabled = true;
        }
        return Task.CompletedTask;
    }

    private async Task ShowHitEffect()
    {
        if (VfxManager is not { } vfx)
        {
            return;
        }
        var effect = await vfx.GetVfxAsync(VfxManager.HitItem);
        if (effect is null)
        {
            return;
        }
        hitVfx = effect;
        effect.Transform.Position = box.Transform.Position;
        var particles = effect.GetComponentInChildren<ParticleSystem>(includeInactive: true);
        particles?.Play();
        await Frames.Delay(particles?.Duration ?? 1f);
        vfx.ReturnVfx(VfxManager.HitItem, effect);
        if (ReferenceEquals(hitVfx, effect))
        {
            hitVfx = null;
        }
    }
}
