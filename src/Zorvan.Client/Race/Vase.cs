namespace Zorvan.Client.Race;

/// <summary>A vase: every touch knocks it into a wobble, also touches the guard ignores; it knocks back like a windmill.</summary>
public class Vase : WindmillEntity
{
    public VaseAnimation? VaseAnimation { get; set; }

    public override bool PlayerHit(PlayerEntity player)
    {
        VaseAnimation ??= GetComponent<VaseAnimation>();
        VaseAnimation?.PlayerHit();
        return base.PlayerHit(player);
    }
}
