/*
 * Runs one endless tween sequence from Start that waits, shows the canvas group and turns the
 * icon, until a close or a disable kills it.
 */
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Tweening;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Core;

/// <summary>The small spinner: invisible for its first second, then turning once every 2.5 s.</summary>
public class SmallLoadingUi : Behaviour
{
    public const float ShowDelay = 1f;
    public const float TurnSeconds = 1.5f;

    private Sequence? sequence;

    public CanvasGroup? CanvasGroup { get; set; }

    public Transform? LoadingIcon { get; set; }

    public void CloseSmallLoading() => CanvasGroup?.FadeHide(0.8f, () => sequence?.Kill());

    protected override void Start()
    {
        var icon = LoadingIcon;
        var turn = Tweens.To(() => 0f, degrees =>
        {
            if (icon is not null)
            {
                // Degrees become radians with the sign flipped: 90 gives -π/2 about Z.
                icon.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -degrees * MathF.PI / 180f);
            }
        }, 360f, TurnSeconds).SetEase(Ease.Linear);
        // One loop lasts 1 + 1.5 = 2.5 s; the wait is part of it, so the icon rests for a second
        // between turns.
        sequence = Tweens.Sequence()
            .AppendInterval(ShowDelay)
            .AppendCallback(() => CanvasGroup?.Show())
            .Insert(ShowDelay, turn)
            .SetLoops(-1)
            .SetTarget(this);
    }

    protected override void OnDisable() => sequence?.Kill();
}
