using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Tweening;

namespace Zorvan.Client.Race;

/// <summary>Windmill blades: one full turn about the local forward axis every duration, for ever.</summary>
public class WindmillAnimation : BaseObstacleAnimation
{
    protected override void Start() => StartAsync().Forget("Windmill turn");

    private async Task StartAsync()
    {
        await InitializeAsync();
        LocalRotateCircle(Ease.Linear, Vector3.UnitZ, 360f);
    }
}
