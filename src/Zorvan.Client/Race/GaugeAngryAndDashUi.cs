using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.Templates;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Race;

/// <summary>
/// The ring around the dash or angry button: filled with the own racer's gauge over its maximum, with ticks where
/// the button becomes usable (one green tick for the dash minimum; one per whole unit of the angry gauge, the first
/// red), and the button usable only from that point. A maximum of 0 or less draws an empty ring.
/// </summary>
public class GaugeAngryAndDashUi : Behaviour
{
    public static readonly Color DashTickColour = new(0, 1, 0, 1);
    public static readonly Color AngryFirstTickColour = new(1, 0, 0, 1);

    private readonly List<GaugeActivationBar> ticks = [];
    private CharacterEntity? racer;

    public Image? gaugeImage { get; set; }

    public Button? gaugeButton { get; set; }

    /// <summary>The template of one tick.</summary>
    public string gaugeActivationBarRef { get; set; } = GaugeActivationBar.Address;

    public RectTransform? gaugeActivationBarTransform { get; set; }

    public GaugeType gaugeType { get; set; }

    public float maxGaugeAmount { get; private set; }

    public float minimumActiveAmount { get; private set; }

    public IReadOnlyList<GaugeActivationBar> Ticks => ticks;

    /// <summary>The share of the ring filled now.</summary>
    public float Fill => gaugeImage?.FillAmount ?? 0;

    /// <summary>Set up once per race with the own racer's control.</summary>
    public void SetControl(CharacterControl? playerControl)
    {
        switch (gaugeType)
        {
            case GaugeType.Angry:
                SetAngryType(playerControl);
                break;
            case GaugeType.Dash:
                SetDashType(playerControl);
                break;
            default:
                throw new InvalidOperationException("Wrong gauge type");
        }

        if (gaugeImage is { } ring)
        {
            // Counter-clockwise from the top, the way the ticks are turned.
            ring.Type = ImageType.Filled;
            ring.FillMethod = FillMethod.Radial360;
            ring.FillClockwise = false;
        }
    }

    public void SetDashType(CharacterControl? control)
    {
        racer = control?.Character;
        maxGaugeAmount = control?.MaxDashGauge ?? 0;
        minimumActiveAmount = control?.minimumDashActive ?? 0;
        ClearTicks();
        if (maxGaugeAmount > 0 && AddTick() is { } tick)
        {
            tick.SetColor(DashTickColour);
            tick.SetRotation(new Vector3(0, 0, minimumActiveAmount / maxGaugeAmount * 360));
        }
    }

    public void SetAngryType(CharacterControl? control)
    {
        racer = control?.Character;
        maxGaugeAmount = control?.MaxAngryGauge ?? 0;
        minimumActiveAmount = maxGaugeAmount;
        ClearTicks();
        for (var i = 0; i < (int)MathF.Truncate(maxGaugeAmount); i++)
        {
            if (AddTick() is not { } tick)
            {
                break;
            }

            if (i == 0)
            {
                tick.SetColor(AngryFirstTickColour);
            }

            tick.SetRotation(new Vector3(0, 0, i / maxGaugeAmount * 360));
        }
    }

    public void SetGaugeImage(float currentGauge)
    {
        if (gaugeImage is not null)
        {
            gaugeImage.FillAmount = maxGaugeAmount > 0 ? Math.Clamp(currentGauge / maxGaugeAmount, 0, 1) : 0;
        }
    }

    public void SetButtonState(float currentGauge)
    {
        if (gaugeButton is not null)
        {
            gaugeButton.Interactable = maxGaugeAmount > 0 && currentGauge >= minimumActiveAmount;
        }
    }

    // After every update of the frame, so the ring shows what the racer did this frame.
    protected override void LateUpdate()
    {
        if (racer is not { IsDestroyed: false, EffectStatus: { } effects })
        {
            return;
        }

        var current = gaugeType switch
        {
            GaugeType.Dash => effects.CurrentDashGauge,
            GaugeType.Angry => effects.CurrentAngryGauge,
            _ => 1f,
        };
        SetGaugeImage(current);
        SetButtonState(current);
    }

    private GaugeActivationBar? AddTick()
    {
        if (gaugeActivationBarTransform is not { } holder)
        {
            return null;
        }

        try
        {
            var made = TemplateLibrary.Of(Host).Instantiate(gaugeActivationBarRef);
            made.Transform.SetParent(holder.Transform, worldPositionStays: false);
            var tick = made.GetComponent<GaugeActivationBar>()
                ?? throw new InvalidOperationException($"'{gaugeActivationBarRef}' carries no gauge tick.");
            ticks.Add(tick);
            return tick;
        }
        catch (Exception exception) when (exception is InvalidOperationException or KeyNotFoundException)
        {
            Log.Warning($"The gauge's ticks could not be made: {exception.Message}");
            return null;
        }
    }

    // The layout's placeholder ticks and any of an earlier set-up go before the racer's own are made.
    private void ClearTicks()
    {
        ticks.Clear();
        if (gaugeActivationBarTransform is not { } holder)
        {
            return;
        }

        foreach (var child in holder.Transform.Children.ToList())
        {
            child.SetParent(null, worldPositionStays: false);
            EngineObject.Destroy(child.GameObject);
        }
    }
}
