namespace Zorvan.Client.Race;

/// <summary>The banana a player drops behind them.</summary>
public class BananaEntity : PlayerObstacleEntity
{
    public override void PlayPlacedObstacle() => PlayHitSound(StructureSounds.Banana);
}
