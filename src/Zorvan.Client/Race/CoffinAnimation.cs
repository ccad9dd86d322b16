using Zorvan.Engine;
using Zorvan.Engine.Tweening;

namespace Zorvan.Client.Race;

/// <summary>A coffin lid: it bounces open and falls shut, for ever.</summary>
public class CoffinAnimation : BaseObstacleAnimation
{
    public float Degrees { get; set; } = 80f;

    protected override void Start() => StartAsync().Forget("Coffin lid");

    private async Task StartAsync()
    {
        await InitializeAsync();
        LocalRotate(Degrees, [Ease.OutBounce, Ease.InQuad]);
    }
}
