/*
 * Turns taps on the four tabs into page changes for the owner. Initialized hands the tabs to the
 * base class's animation, stores the owner's callback and wires the clicks; each click handler
 * then goes through Change, which logs the handler's name and passes its State to the callback.
 */
using Zorvan.Engine;
using Zorvan.Engine.UI;
using State = Zorvan.Client.Social.UserProfileScene.UserProfileSceneState;

namespace Zorvan.Client.Social;

/// <summary>The profile screen's four tabs: the tapped one grows and takes the highlight, and its page is shown.</summary>
public class UserProfileButtonGroup : ButtonGroupAnimation
{
    private Action<State>? changeStateAction;

    public Button? InformationButton { get; set; }

    public Button? StatisticsButton { get; set; }

    public Button? PerformanceButton { get; set; }

    public Button? TrophiesButton { get; set; }

    public void Initialized(Action<State> callback)
    {
        // OfType drops tabs that are null, so a layout with fewer tabs animates just those it has.
        SetAnimation([.. new[] { InformationButton, StatisticsButton, PerformanceButton, TrophiesButton }.OfType<Button>()]);
        changeStateAction = callback;
        InformationButton?.OnClick.AddListener(OnInformationClicked);
        StatisticsButton?.OnClick.AddListener(OnStatisticClicked);
        PerformanceButton?.OnClick.AddListener(OnPerformanceClicked);
        TrophiesButton?.OnClick.AddListener(OnTrophiesClicked);
        SelectedButton(InformationButton);
        // Called directly so that the first page shows without a tap; the callback must be stored
        // by then, or Change would report to nobody.
        OnInformationClicked();
    }

    public void OnInformationClicked() => Change(State.Information, nameof(OnInformationClicked));

    public void OnStatisticClicked() => Change(State.Statistics, nameof(OnStatisticClicked));

    public void OnPerformanceClicked() => Change(State.Performance, nameof(OnPerformanceClicked));

    public void OnTrophiesClicked() => Change(State.Trophies, nameof(OnTrophiesClicked));

    private void Change(State state, string handler)
    {
        Log.Debug(handler);
        changeStateAction?.Invoke(state);
    }
}
