using Zorvan.Engine;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Race;

/// <summary>The pause menu's buttons: resume, control layout and leave.</summary>
public class GameSettingPanel : Behaviour
{
    private Action? onResume;
    private Func<Task>? onClickControlSetting;
    private Action? onLeave;

    public Button? ResumeButton { get; set; }

    public Button? ControlSettingButton { get; set; }

    public Button? LeaveButton { get; set; }

    public void Initialize(Action onResume, Func<Task> onClickControlSetting, Action onLeave)
    {
        this.onResume = onResume;
        this.onClickControlSetting = onClickControlSetting;
        this.onLeave = onLeave;
        ResumeButton?.OnClick.AddListener(OnResumeClicked);
        ControlSettingButton?.OnClickAnimation(OnControlClicked);
        LeaveButton?.OnClick.AddListener(OnLeaveClicked);
    }

    public void OnResumeClicked() => onResume?.Invoke();

    /// <summary>Starts opening the editor without waiting for it; a failed opening is logged.</summary>
    public void OnControlClicked() => onClickControlSetting?.Invoke().Forget("Opening the control editor");

    public void OnLeaveClicked() => onLeave?.Invoke();
}
