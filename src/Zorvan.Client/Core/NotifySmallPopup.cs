/*
 * Shows one short message at a time by moving a box down into view, waiting, and moving it back.
 * SetNotifyMessage stores the duration and text, shows the group and starts DisplaySequence, which
 * reads that stored duration. Box is required, while Group and NotifyText may be absent.
 */
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Tweening;
using Zorvan.Engine.UI;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Core;

/// <summary>The toast: slides in from the top edge, holds, slides out; a new toast restarts it.</summary>
public class NotifySmallPopup : Behaviour
{
    public const float HiddenY = 700f;
    public const float ShownY = 540f;

    private Sequence? sequence;

    public RectTransform? Box { get; set; }

    public CanvasGroup? Group { get; set; }

    public Button? Button { get; set; }

    public UiText? NotifyText { get; set; }

    public float DisplayDuration { get; private set; }

    public void Initialize()
    {
        Toast.AnchoredPosition = new Vector2(0, HiddenY);
        Group?.Hide();
    }

    public void SetNotifyMessage(string? message, float duration)
    {
        DisplayDuration = duration;
        if (NotifyText is not null)
        {
            NotifyText.Value = message ?? string.Empty;
        }

        Group?.Show();
        DisplaySequence();
    }

    public void DisplaySequence()
    {
        // Two running sequences would both write the box's position, so the old one ends before
        // the box jumps back to its start.
        sequence?.Kill();
        var box = Toast;
        box.AnchoredPosition = new Vector2(0, HiddenY);
        // A DisplayDuration of 2 gives 0.2 + 2 + 0.1 = 2.3 seconds before the group is hidden.
        sequence = Tweens.Sequence()
            .Append(MoveY(box, ShownY, 0.2f))
            .AppendInterval(DisplayDuration)
            .Append(MoveY(box, HiddenY, 0.1f))
            .AppendCallback(() => Group?.Hide())
            .SetTarget(this);
    }

    protected override void OnDisable() => sequence?.Kill();

    private static Tweener<float> MoveY(RectTransform box, float y, float duration) =>
        Tweens.To(() => box.AnchoredPosition.Y, value => box.AnchoredPosition = box.AnchoredPosition with { Y = value }, y, duration);

    private RectTransform Toast => Box ?? throw new InvalidOperationException("The toast has no box.");
}
