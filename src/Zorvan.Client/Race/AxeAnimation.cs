using Zorvan.Engine;
using Zorvan.Engine.Tweening;

namespace Zorvan.Client.Race;

/// <summary>A swinging axe: between −degrees and +degrees about its local x axis, for ever.</summary>
public class AxeAnimation : BaseObstacleAnimation
{
    public float Degrees { get; set; } = 60f;

    protected override void Start() => StartAsync().Forget("Axe swing");

    private async Task StartAsync()
    {
        await InitializeAsync();
        LocalRotate(Degrees, Ease.InOutFlash, isReset: false, loop: -1);
    }
}
