using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Tweening;

namespace Zorvan.Client.Race;

/// <summary>A roller: it turns the way its platform slides (a platform without a direction keeps still).</summary>
public class RollerAnimation : BaseObstacleAnimation
{
    public RollerEntityPlatform? RollerEntityPlatform { get; set; }

    public RollerDirection rollerDirection => RollerEntityPlatform?.Direction ?? RollerDirection.None;

    public static float GetDirectionCircle(RollerDirection direction) => direction switch
    {
        RollerDirection.Left => 360f,
        RollerDirection.Right => -360f,
        _ => 0f,
    };

    protected override void Start() => StartAsync().Forget("Roller turn");

    private async Task StartAsync()
    {
        RollerEntityPlatform ??= GetComponentInParent<RollerEntityPlatform>();
        await InitializeAsync();
        // The roller lies along its local x axis: it rolls about its own length.
        LocalRotateCircle(Ease.Linear, Vector3.UnitX, GetDirectionCircle(rollerDirection));
    }
}
