using Zorvan.Engine.UI;
using Zorvan.Shared;

namespace Zorvan.Client.Rooms;

/// <summary>The room settings' items switch: its check mark follows it, and a stage without items locks it off.</summary>
public class InGameItemsToggle : Zorvan.Engine.Behaviour
{
    public Toggle? ItemToggle { get; set; }

    public CanvasGroup? CheckMarkCanvasGroup { get; set; }

    public event Action<bool>? IsOn;

    public bool Value => ItemToggle?.IsOn ?? false;

    public bool IsInteractable => ItemToggle?.Interactable ?? false;

    public void Initialize() => ItemToggle?.OnValueChanged.AddListener(IsChecked);

    public void IsChecked(bool isChecked)
    {
        if (CheckMarkCanvasGroup is { } mark)
        {
            if (isChecked)
            {
                mark.Alpha = 1;
            }
            else
            {
                mark.Hide();
            }
        }

        IsOn?.Invoke(isChecked);
    }

    public void Interactable(bool isInteractable)
    {
        if (ItemToggle is not null)
        {
            ItemToggle.Interactable = isInteractable;
        }
    }

    public void SetOn(bool inGameItems)
    {
        if (ItemToggle is null)
        {
            return;
        }

        if (ItemToggle.IsOn == inGameItems)
        {
            // The switch raises no change for its own value; the mark and the listeners still follow.
            IsChecked(inGameItems);
            return;
        }

        ItemToggle.IsOn = inGameItems;
    }

    /// <summary>A stage's rule: its items value, and the switch unlocked only where items are allowed.</summary>
    public void OnGetStageData(StageData stageData)
    {
        ArgumentNullException.ThrowIfNull(stageData);
        ItemToggle?.SetIsOnWithoutNotify(stageData.InGameItems);
        IsChecked(stageData.InGameItems);
        Interactable(stageData.InGameItems);
    }
}
