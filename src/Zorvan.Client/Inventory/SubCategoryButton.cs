using Zorvan.Engine;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Inventory;

/// <summary>One sub-category filter of a grid: a toggle with the slot's icon; switching it on runs its action.</summary>
public class SubCategoryButton : Behaviour
{
    public const string Address = "Ui/Widgets/SubCategoryButton";

    private Action? onClick;
    private bool listening;
    private int iconGeneration;

    public Toggle? Toggle { get; set; }

    public Image? Icon { get; set; }

    public string IconId { get; private set; } = string.Empty;

    public async Task InitializeAsync(Action onClick, string iconId, ToggleGroup? toggleGroup)
    {
        Reset();
        this.onClick = onClick;
        var toggle = RequiredToggle();
        toggle.Group = toggleGroup;
        if (!listening)
        {
            toggle.OnValueChanged.AddListener(OnClick);
            listening = true;
        }

        await LoadIconAsync(iconId);
    }

    public void OnClick(bool isSelect)
    {
        if (isSelect)
        {
            onClick?.Invoke();
        }
    }

    public void ForceSelect() => RequiredToggle().IsOn = true;

    /// <summary>Switched off silently and out of its group, with no action: ready for the pool.</summary>
    public void Reset()
    {
        onClick = null;
        var toggle = RequiredToggle();
        toggle.SetIsOnWithoutNotify(false);
        toggle.Group = null;
    }

    /// <summary>The last call wins: an earlier icon still loading is not painted over a later one.</summary>
    public async Task LoadIconAsync(string iconId)
    {
        IconId = iconId;
        var generation = ++iconGeneration;
        var sprite = await AddressableIconManager.LoadInGameItemIconAsync(iconId);
        if (generation == iconGeneration && Icon.IsAlive())
        {
            Icon.Sprite = sprite;
        }
    }

    private Toggle RequiredToggle() => Toggle ?? throw new InvalidOperationException("The sub-category button has no toggle.");
}
