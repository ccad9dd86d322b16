using Zorvan.Engine;
using Zorvan.Engine.Tweening;

namespace Zorvan.Client.Race;

/// <summary>Spikes of a spike floor: a tile's spikes shoot up by value and stay up until the floor is reset.</summary>
public class SpikeAnimation : BaseObstacleAnimation
{
    public float Value { get; set; } = 0.8f;

    public float DelayStable { get; set; }

    public float DelayHoldGround { get; set; }

    public void Initialize(Transform pivot)
    {
        Pivot = pivot;
        StartTween().Forget("Spikes rising");
    }

    public void FinishTween(Transform pivot)
    {
        ArgumentNullException.ThrowIfNull(pivot);
        var rest = RestPosition(pivot);
        Keep(Tweens.Sequence().Append(pivot.LocalMoveTo(rest, Duration)));
        KillTween().Forget("Spikes sinking");
    }

    private async Task StartTween()
    {
        var pivot = RequirePivot();
        var rest = RestPosition(pivot);
        Keep(Tweens.Sequence().Append(pivot.LocalMoveTo(rest with { Y = rest.Y + Value }, Duration).SetEase(Ease.OutFlash)));
        await KillTween();
    }
}
