namespace Zorvan.Client.Race;

/// <summary>The rocket a player fires ahead.</summary>
public class RocketEntity : PlayerFiredEntity
{
    public override void PlayFiredItemSound() => PlayHitSound(StructureSounds.Rocket);
}
