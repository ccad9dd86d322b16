using Zorvan.Client.Content;
using Zorvan.Client.Screens;
using Zorvan.Engine;
using Zorvan.Engine.Content;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Race;

/// <summary>
/// The race's pause button and menu: resume closes it, control layout opens the control editor over the race and
/// brings the menu back when the player leaves it, leave takes the player out of the room. The race goes on under it.
/// </summary>
public class GameSettingUi : Behaviour
{
    private Func<Task>? onLeave;

    public Button? GameSettingButton { get; set; }

    public CanvasGroup? GameSettingCanvasGroup { get; set; }

    public GameSettingPanel? GameSettingPanel { get; set; }

    /// <summary>Where the control editor stands while it is open; this object when the layout names none.</summary>
    public Transform? ControlSettingContainer { get; set; }

    public AssetReferenceComponent<ControlGroupSetting> ControlGroupSettingRef { get; set; } = new(ClientScreens.ControlGroupSettingAddress);

    /// <summary>The editor of the last opening while it is open.</summary>
    public ControlGroupSetting? CreatedControlGroupSetting { get; private set; }

    /// <summary>Raised once the control editor has closed, so the HUD can apply the layout the player may have saved.</summary>
    public event Action? OnLeaveControlSetting;

    public void Initialize(Func<Task> onLeave)
    {
        this.onLeave = onLeave;
        GameSettingButton?.OnClickAnimation(() => GameSettingCanvasGroup?.Show());
        GameSettingPanel?.Initialize(OnResume, OnClickControlled, OnLeave);
    }

    public void OnResume() => GameSettingCanvasGroup?.Hide();

    /// <summary>Hides the menu and opens the control editor; a failed opening leaves the menu hidden.</summary>
    public async Task OnClickControlled()
    {
        GameSettingCanvasGroup?.Hide();
        var editor = await AddressableManager.InstantiateComponentAsync(ControlGroupSettingRef, ControlSettingContainer ?? Transform)
            ?? throw new InvalidOperationException($"The template '{ControlGroupSettingRef.RuntimeKey}' carries no ControlGroupSetting.");
        CreatedControlGroupSetting = editor;
        editor.Initialize();
        editor.OnLeave += OnLeaveControl;
    }

    /// <summary>Closes the control editor, shows the menu again and tells the HUD.</summary>
    public void OnLeaveControl()
    {
        GameSettingCanvasGroup?.Show();
        if (CreatedControlGroupSetting is { } editor)
        {
            editor.OnLeave -= OnLeaveControl;
            CreatedControlGroupSetting = null;
            AddressableManager.ReleaseObject(editor.GameObject);
        }

        OnLeaveControlSetting?.Invoke();
    }

    public void OnLeave()
    {
        onLeave?.Invoke().Forget("Leaving the race");
        GameSettingCanvasGroup?.Hide();
    }
}
