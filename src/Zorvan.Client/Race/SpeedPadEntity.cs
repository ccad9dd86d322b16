namespace Zorvan.Client.Race;

/// <summary>A speed pad: three seconds of extra speed on every accepted touch, never reported.</summary>
public class SpeedPadEntity : StructureEntity
{
    public const float duration = 3.0f;

    protected override bool ActsOnHit => true;

    public float Speed { get; set; } = 3f;

    public override bool PlayerHit(PlayerEntity player)
    {
        if (!base.PlayerHit(player))
        {
            return false;
        }
        player.CharacterControl.SpeedPad(duration, Speed);
        return true;
    }
}
