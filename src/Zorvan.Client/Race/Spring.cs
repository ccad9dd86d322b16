namespace Zorvan.Client.Race;

/// <summary>A spring: a racer landing on it is thrown up; never reported.</summary>
public class Spring : StructureEntity
{
    protected override bool ActsOnHit => true;

    public float SpringForce { get; set; } = 40f;

    public override bool ActsWhenLandedOn => true;

    public override bool PlayerHit(PlayerEntity player)
    {
        if (!base.PlayerHit(player))
        {
            return false;
        }
        player.CharacterControl.Spring(SpringForce);
        PlayHitSound(StructureSounds.Spring);
        return true;
    }
}
