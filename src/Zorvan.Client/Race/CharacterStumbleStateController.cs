namespace Zorvan.Client.Race;

/// <summary>A short hop up and forward; the racer's effect record says it stumbles until it starts to get up.</summary>
public sealed class CharacterStumbleStateController(CharacterEntity character) : CharacterLaunchStateController(character)
{
    public const float HopSpeed = 5f;

    public override EntityState State => EntityState.Stumble;

    public override Task Enter()
    {
        BeginLaunch(HopSpeed, HopSpeed);
        return Task.CompletedTask;
    }

    protected override void SetFlag(bool on) => Control.EffectRecord.IsStumbling = on;
}
