using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Tweening;

namespace Zorvan.Client.Race;

/// <summary>An item box's tumble: three endless turns about its forward, back and up axes on the same pivot.</summary>
public class IngameItemAnimation : BaseObstacleAnimation
{
    protected override void Start() => StartAsync().Forget("Item box spin");

    private async Task StartAsync()
    {
        await InitializeAsync();
        LocalRotateCircle(Ease.Linear, Vector3.UnitZ, 360f);
        LocalRotateCircle(Ease.Linear, -Vector3.UnitZ, 360f);
        LocalRotateCircle(Ease.Linear, Vector3.UnitY, 360f);
    }
}
