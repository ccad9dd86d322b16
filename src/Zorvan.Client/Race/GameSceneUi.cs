using System.Globalization;
using Zorvan.Engine;
using Zorvan.Engine.Templates;
using Zorvan.Engine.UI;
using Zorvan.Shared;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Race;

/// <summary>
/// The race HUD as the race screen drives it: the clock, the progress bar, the live ranking, the dash and angry
/// rings, one ring per effect slot, the item slot, the ink blots, the countdown banner, the end panel, the pause
/// menu and the group of on-screen controls. Pieces the layout does not hold are passed over.
/// </summary>
public class GameSceneUi : Behaviour
{
    private readonly List<GaugeAngryAndDashUi> gaugeAngryUis = [];
    private GaugeEffectStatusUi[] gaugeEffectStatusUis = [];
    private PlayerEntity? effectSource;

    public GameSlider? GameSlider { get; set; }

    public InGamePlayersRanking? GamePlayersRanking { get; set; }

    /// <summary>The dash and angry rings the layout places.</summary>
    public List<GaugeAngryAndDashUi> GaugeAngryUis => gaugeAngryUis;

    public UseItemButtonUi? UseItemButtonUi { get; set; }

    public RectTransform? GaugeEffectStatusUiContainer { get; set; }

    /// <summary>The template of one effect-slot ring.</summary>
    public string GaugeEffectStatusUiRef { get; set; } = GaugeEffectStatusUi.Address;

    public IReadOnlyList<GaugeEffectStatusUi> GaugeEffectStatusUis => gaugeEffectStatusUis;

    public InkPatternController? InkPatternController { get; set; }

    /// <summary>A diagnostics line, emptied at set-up.</summary>
    public UiText? DebugTime { get; set; }

    /// <summary>The own racer; the match network's unless handed in.</summary>
    public Func<PlayerEntity?>? OwnRacer { get; set; }

    private PlayerEntity? PlayerEntity => OwnRacer is { } own ? own() : Network?.PlayerEntity;

    public UiText? TimeText { get; set; }

    public CanvasGroup? ButtonControlCanvasGroup { get; set; }

    /// <summary>Places the on-screen controls by the player's stored control layout.</summary>
    public Zorvan.Client.Settings.UiControlGroup? UiControlGroup { get; set; }

    /// <summary>The on-screen controls' area for dragging the race camera.</summary>
    public Zorvan.Client.Controls.PanningControl? PanningControl { get; set; }

    public GameObject? CountdownObject { get; set; }

    public UiText? CountdownLabel { get; set; }

    public EndPanel? EndPanel { get; set; }

    public GameSettingUi? SettingButtonUi { get; set; }

    [Service(Required = false)]
    public GamingNetworkManager? Network { get; set; }

    public async Task InitializeAsync(MatchInstanceData match, Func<Task> onLeave, Func<Task> onBackToLobby)
    {
        ArgumentNullException.ThrowIfNull(match);
        if (GameSlider is not null)
        {
            await GameSlider.InitializeAsync(match);
        }
        if (GamePlayersRanking is not null)
        {
            await GamePlayersRanking.InitializeAsync(match.Players ?? []);
        }
        var own = PlayerEntity;
        if (own is not null && !ReferenceEquals(effectSource, own))
        {
            if (effectSource is not null)
            {
                effectSource.OnPlayerEffected -= PlayerEffect;
            }
            effectSource = own;
            own.OnPlayerEffected += PlayerEffect;
        }
        if (TimeText is not null)
        {
            TimeText.Value = "Time: " + StringExtension.LongToTimeString(0);
        }
        if (DebugTime is not null)
        {
            DebugTime.Value = string.Empty;
        }
        foreach (var gauge in gaugeAngryUis)
        {
            gauge.SetControl(own?.CharacterControl as PlayerControl);
        }
        MakeEffectGauges(own);
        UseItemButtonUi?.Initialize(own).Forget("Item slot");
        InkPatternController?.Initialize();
        if (EndPanel is not null)
        {
            await EndPanel.Initialized(onBackToLobby);
        }
        if (SettingButtonUi is { } pause)
        {
            pause.Initialize(onLeave);
            pause.OnLeaveControlSetting -= ChangeControlGroup;
            pause.OnLeaveControlSetting += ChangeControlGroup;
        }
    }

    /// <summary>Another player's item acted on the own racer: a mask covers the HUD with ink for its time.</summary>
    public void PlayerEffect(EntityEffectState state, float duration)
    {
        if (state == EntityEffectState.Masked)
        {
            InkPatternController?.StartPattern(duration);
        }
    }

    /// <summary>Applies the stored control layout again, after the player may have changed it in the editor.</summary>
    public void ChangeControlGroup() => UiControlGroup?.SetControlRectTransform();

    public void SetInputState(bool enable)
    {
        if (ButtonControlCanvasGroup is { } group)
        {
            if (enable)
            {
                group.Show();
            }
            else
            {
                group.Hide();
            }
        }
    }

    /// <summary>The banner's text is written even while it is switched off.</summary>
    public void SetCountDown(bool active, string timestamp, string context)
    {
        CountdownObject?.SetActive(active);
        if (CountdownLabel is not null)
        {
            CountdownLabel.Value = context + "\n" + timestamp;
        }
    }

    /// <summary>The progress bar, the on-screen controls' layout group and the ranking, together; the clock stays.</summary>
    public void SetInfoPanel(bool active)
    {
        GameSlider?.GameObject.SetActive(active);
        UiControlGroup?.GameObject.SetActive(active);
        GamePlayersRanking?.GameObject.SetActive(active);
    }

    public void SetEndPanel(bool active)
    {
        if (EndPanel is null)
        {
            return;
        }
        if (active)
        {
            EndPanel.Show();
        }
        else
        {
            EndPanel.Hide();
        }
    }

    public void GetMatchEnd() => EndPanel?.GetRankingData();

    public void UpdateGameUi(MatchInstanceData matchInstance)
    {
        ArgumentNullException.ThrowIfNull(matchInstance);
        UpdateTime();
        GameSlider?.UpdatePlayerSlider(matchInstance.Players ?? []);
        GamePlayersRanking?.UpdatePlayersRankingBar(matchInstance.Players ?? []);
    }

    public void UpdateTime()
    {
        if (TimeText is not null)
        {
            var total = Network?.PlayerEntity?.LapData?.TotalTime ?? 0;
            TimeText.Value = string.Create(CultureInfo.InvariantCulture, $"Time: {StringExtension.LongToTimeString(total)}");
        }
    }

    protected override void OnDestroy()
    {
        if (effectSource is not null)
        {
            effectSource.OnPlayerEffected -= PlayerEffect;
            effectSource = null;
        }
    }

    // One ring per effect slot of the own racer, made in slot order so they stand in the container in that order.
    private void MakeEffectGauges(PlayerEntity? own)
    {
        if (own is null || GaugeEffectStatusUiContainer is not { } container)
        {
            return;
        }

        foreach (var child in container.Transform.Children.ToList())
        {
            child.SetParent(null, worldPositionStays: false);
            EngineObject.Destroy(child.GameObject);
        }

        var slots = own.EffectStateMachineController.CharacterEffectStateMachines;
        var made = new List<GaugeEffectStatusUi>(slots.Count);
        foreach (var slot in slots)
        {
            if (slot is null)
            {
                continue;
            }

            var gauge = TemplateLibrary.Of(Host).Instantiate(GaugeEffectStatusUiRef).GetComponent<GaugeEffectStatusUi>()
                ?? throw new InvalidOperationException($"'{GaugeEffectStatusUiRef}' carries no effect ring.");
            gauge.Transform.SetParent(container.Transform, worldPositionStays: false);
            gauge.Initialize(slot);
            made.Add(gauge);
        }

        gaugeEffectStatusUis = [.. made];
    }
}
