using Zorvan.Client.Content;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.Shared;

namespace Zorvan.Client.Race;

/// <summary>
/// A small ring for one of the own racer's effect slots: while the slot runs a dash potion, a shield potion or a
/// mask it shows the effect's icon and the share of its time left (never more than a full ring, even when a
/// refresh left more time than the effect's first duration); otherwise it is hidden.
/// </summary>
public class GaugeEffectStatusUi : Behaviour
{
    public const string Address = "Ui/Widgets/GaugeEffectStatus";

    private static readonly EntityEffectState[] ShowableStates = [EntityEffectState.DashPotion, EntityEffectState.ShieldPotion, EntityEffectState.Masked];

    private int iconRequest;

    public CanvasGroup? gaugeCanvasGroup { get; set; }

    public CanvasGroup? effectImageCanvasGroup { get; set; }

    public Image? statusImage { get; set; }

    public Image? gaugeImage { get; set; }

    public CharacterEffectStateMachine? characterEffectStateMachine { get; private set; }

    public IReadOnlyList<EntityEffectState> showableState => ShowableStates;

    public EntityEffectState currentState { get; private set; } = EntityEffectState.None;

    public float Fill => gaugeImage?.FillAmount ?? 0;

    public bool IsShown => gaugeCanvasGroup is { Alpha: > 0 };

    public void Initialize(CharacterEffectStateMachine machine)
    {
        gaugeCanvasGroup?.Hide();
        effectImageCanvasGroup?.Hide();
        characterEffectStateMachine = machine;
        if (gaugeImage is { } ring)
        {
            ring.Type = ImageType.Filled;
            ring.FillMethod = FillMethod.Radial360;
        }
    }

    /// <summary>Loads the icon of the slot's effect once per change of effect; a late icon of an earlier effect is dropped.</summary>
    public async Task SetStatusImage()
    {
        if (characterEffectStateMachine is not { } machine || currentState == machine.CurrentEffectState)
        {
            return;
        }

        currentState = machine.CurrentEffectState;
        var request = ++iconRequest;
        var icon = await AddressableManager.LoadSpriteAsync(AddressableConstant.Format(AddressableConstant.InGameEffectStatePath, currentState.ToString()));
        if (request != iconRequest || IsDestroyed || icon is null)
        {
            return;
        }

        if (statusImage is not null)
        {
            statusImage.Sprite = icon;
        }

        if (effectImageCanvasGroup is not null)
        {
            effectImageCanvasGroup.Alpha = 1;
        }
    }

    public void SetStatusGaugeImage()
    {
        if (gaugeImage is null || characterEffectStateMachine is not { } machine)
        {
            return;
        }

        // An untimed effect (negative time) shows a full ring.
        gaugeImage.FillAmount = machine.DurationLeft < 0 ? 1
            : machine.DurationMax > 0 ? Math.Clamp(machine.DurationLeft / machine.DurationMax, 0, 1) : 0;
    }

    protected override void Update()
    {
        if (characterEffectStateMachine is not { IsStarted: true } machine || machine.IsDestroyed)
        {
            Hide();
            return;
        }

        var state = machine.CurrentEffectState;
        if (machine.IsActive && Array.IndexOf(ShowableStates, state) >= 0)
        {
            if (gaugeCanvasGroup is not null)
            {
                gaugeCanvasGroup.Alpha = 1;
            }

            if (state != currentState)
            {
                SetStatusImage().Forget("Effect icon");
            }

            SetStatusGaugeImage();
            return;
        }

        Hide();
        currentState = EntityEffectState.None;
    }

    private void Hide()
    {
        if (gaugeCanvasGroup is { Alpha: > 0 } ring)
        {
            ring.Hide();
        }

        if (effectImageCanvasGroup is { Alpha: > 0 } icon)
        {
            icon.Hide();
        }

        iconRequest++;
    }
}
