using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.Tweening;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Rooms;

/// <summary>
/// A row of tab buttons in which the chosen one grows and takes the highlight colour while the others shrink back and
/// turn white. It keeps no current tab: the selection is only the sizes and colours last applied. Rows derive from it,
/// hand over their buttons and add their own tap handlers after the row's.
/// </summary>
public class ButtonGroupAnimation : Behaviour
{
    public const float TransitionDuration = 0.4f;

    private Button[] buttons = [];
    private Tween?[] sequences = [];

    public Color SelectedColor { get; set; } = ColorUtil.TryParseHexColor("#FFC82D");

    public Vector2 UnselectedSize { get; } = new(180, 80);

    public Vector2 SelectedSize { get; } = new(220, 80);

    public IReadOnlyList<Button> Buttons => buttons;

    /// <summary>Takes over the row: every tap selects the tapped button. Handlers already on the buttons stay.</summary>
    public void SetAnimation(Button[] row)
    {
        ArgumentNullException.ThrowIfNull(row);
        StopAll();
        buttons = row;
        sequences = new Tween?[row.Length];
        foreach (var button in row)
        {
            button.OnClick.AddListener(() => SelectedButton(button));
        }
    }

    /// <summary>Selects without a tap, with the same animation; a button outside the row leaves every button unselected.</summary>
    public void SelectedButton(Button? selectedButton)
    {
        ResizeButton(selectedButton);
        RecolorButton(selectedButton);
    }

    /// <summary>Every button of the row sets off from its current size, so quick taps never let two tweens drive one button.</summary>
    public void ResizeButton(Button? selectedButton)
    {
        for (var i = 0; i < buttons.Length; i++)
        {
            var target = ReferenceEquals(buttons[i], selectedButton) ? SelectedSize : UnselectedSize;
            sequences[i] = buttons[i].ChangeButtonSize(target, sequences[i], TransitionDuration, Ease.InOutBack, null);
        }
    }

    public void RecolorButton(Button? selectedButton)
    {
        foreach (var button in buttons)
        {
            button.ChangeButtonColor(ReferenceEquals(button, selectedButton) ? SelectedColor : Color.White);
        }
    }

    protected override void OnDestroy() => StopAll();

    private void StopAll()
    {
        for (var i = 0; i < sequences.Length; i++)
        {
            sequences[i]?.Kill();
            sequences[i] = null;
        }
    }
}
