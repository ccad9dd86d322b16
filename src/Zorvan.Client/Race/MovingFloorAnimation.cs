using Zorvan.Engine;
using Zorvan.Engine.Tweening;

namespace Zorvan.Client.Race;

/// <summary>A floor that rises by its height and sinks back, for ever.</summary>
public class MovingFloorAnimation : BaseObstacleAnimation
{
    public float ValueHeight { get; set; } = 1.5f;

    protected override void Start() => StartAsync().Forget("Moving floor");

    private async Task StartAsync()
    {
        await InitializeAsync();
        LocalMoveY(ValueHeight, [Ease.OutSine, Ease.InSine], -1);
    }
}
