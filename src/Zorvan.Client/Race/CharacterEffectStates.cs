using Zorvan.Shared;

namespace Zorvan.Client.Race;

/// <summary>No effect: the slot is free.</summary>
public sealed class CharacterEffectNoneController(Entity entity) : EntityEffectStateController(entity)
{
    public override EntityEffectState State => EntityEffectState.None;

    public override Task Enter() => Task.CompletedTask;

    public override void Update()
    {
    }

    public override Task Exit() => Task.CompletedTask;
}

/// <summary>The angry potion: the angry gauge fills to its maximum at the start; the rest of the time only keeps the slot.</summary>
public sealed class CharacterEffectAngryPotionController(Entity entity) : EntityEffectStateController(entity)
{
    public float regenDuration { get; init; } = 0.6f;

    public override EntityEffectState State => EntityEffectState.AngryPotion;

    public override Task Enter()
    {
        (Entity as CharacterEntity)?.CharacterControl.RegenAngryToFull(regenDuration);
        return Task.CompletedTask;
    }

    public override void Update()
    {
    }

    public override Task Exit() => Task.CompletedTask;
}

/// <summary>The dash potion: the angry boost without draining the angry gauge, for as long as the effect runs.</summary>
public sealed class CharacterEffectDashPotionController(Entity entity) : EntityEffectStateController(entity)
{
    public override EntityEffectState State => EntityEffectState.DashPotion;

    public override Task Enter()
    {
        (Entity as CharacterEntity)?.CharacterControl.AngryFromIgt0002(true);
        return Task.CompletedTask;
    }

    public override void Update()
    {
    }

    public override Task Exit()
    {
        (Entity as CharacterEntity)?.CharacterControl.AngryFromIgt0002(false);
        return Task.CompletedTask;
    }
}

/// <summary>The shield potion: placed and fired items pass the racer while its record says shielded.</summary>
public sealed class CharacterEffectShieldPotionController(Entity entity) : EntityEffectStateController(entity)
{
    public override EntityEffectState State => EntityEffectState.ShieldPotion;

    public override Task Enter()
    {
        SetShield(true);
        return Task.CompletedTask;
    }

    public override void Update()
    {
    }

    public override Task Exit()
    {
        SetShield(false);
        return Task.CompletedTask;
    }

    private void SetShield(bool on)
    {
        if (Entity is CharacterEntity { PlayerData: not null } character)
        {
            character.CharacterControl.EffectRecord.IsShield = on;
        }
    }
}

/// <summary>Masked by another player's ink: nothing changes for the racer; the HUD covers the screen.</summary>
public sealed class CharacterEffectMaskedController(Entity entity) : EntityEffectStateController(entity)
{
    public override EntityEffectState State => EntityEffectState.Masked;

    public override Task Enter() => Task.CompletedTask;

    public override void Update()
    {
    }

    public override Task Exit() => Task.CompletedTask;
}
