/*
 * Initialized prepares the toggle and hooks CheckValue to it once, then leaves the tab off.
 * CheckValue swaps the two looks and, on selection, starts every subscriber with this tab's State.
 * SocialScene subscribes after Initialized and then selects the first tab through ForceToggle.
 */
using Zorvan.Engine;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Social;

/// <summary>
/// One tab of the Social screen: a toggle of the tabs' group with a selected and an unselected look. Selecting it
/// raises <see cref="OnSocialState"/> with its list; a tab whose toggle is not interactable is shown greyed.
/// </summary>
public class SocialButtonGroup : Behaviour
{
    private bool listening;

    public Toggle? SocialToggle { get; set; }

    public ToggleGroup? SocialToggleGroup { get; set; }

    public CanvasGroup? SelectCanvasGroup { get; set; }

    public CanvasGroup? NotSelectCanvasGroup { get; set; }

    public SocialSceneState State { get; set; }

    public event OnSelectedSocialState? OnSocialState;

    public void Initialized()
    {
        if (SocialToggle is null)
        {
            return;
        }

        // Returning here leaves no listener attached, so a change of this toggle never reaches
        // CheckValue.
        if (!SocialToggle.Interactable)
        {
            if (NotSelectCanvasGroup is not null)
            {
                NotSelectCanvasGroup.Alpha = 0.5f;
                NotSelectCanvasGroup.BlocksRaycasts = false;
                NotSelectCanvasGroup.Interactable = false;
            }
            SelectCanvasGroup?.Hide();
            return;
        }

        if (SocialToggle.Group is not null)
        {
            if (SocialToggleGroup is not null)
            {
                SocialToggle.Group = SocialToggleGroup;
            }
            else
            {
                Log.Warning(Name + " has no toggle group");
            }
        }

        if (!listening)
        {
            listening = true;
            SocialToggle.OnValueChanged.AddListener(CheckValue);
        }
        SocialToggle.IsOn = false;
    }

    public void ForceToggle(bool isSelected)
    {
        if (SocialToggle is not null)
        {
            SocialToggle.IsOn = isSelected;
        }
        // Called directly so that look and list follow even when the toggle already held this
        // value. Should the assignment notify the listener too, SocialPanel.SetState ignores the
        // second raise because its list is already current.
        CheckValue(isSelected);
    }

    public void CheckValue(bool isSelect)
    {
        if (SelectCanvasGroup is not null)
        {
            SelectCanvasGroup.Alpha = isSelect ? 1f : 0f;
        }
        if (NotSelectCanvasGroup is not null)
        {
            NotSelectCanvasGroup.Alpha = isSelect ? 0f : 1f;
        }
        if (isSelect && OnSocialState is { } raise)
        {
            // Invoking the event as a whole would return just the last subscriber's task; walking
            // the list hands each one to Forget.
            foreach (var subscriber in raise.GetInvocationList().Cast<OnSelectedSocialState>())
            {
                subscriber(State).Forget("A Social tab's list");
            }
        }
    }

    protected override void OnDestroy()
    {
        // The listener exists only after a full Initialized, and the toggle may be destroyed
        // before this tab.
        if (listening && SocialToggle.IsAlive())
        {
            SocialToggle!.OnValueChanged.RemoveListener(CheckValue);
        }
    }
}
