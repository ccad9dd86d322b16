using Zorvan.Engine.Tweening;

namespace Zorvan.Client.Race;

/// <summary>A vase's wobble when it is touched: it tips to −degrees and springs back upright. Touches overlap rather than cancel.</summary>
public class VaseAnimation : BaseObstacleAnimation
{
    public float Degrees { get; set; } = 25f;

    public void PlayerHit() => LocalRotate(Degrees, Ease.OutElastic, isReset: true, loop: 1);
}
