using Zorvan.Engine;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Race;

/// <summary>The pause menu's buttons.</summary>
public class GameSettingPanel : Behaviour
{
    private Action? onResume;
    private Action? onLeave;

    public Button? ResumeButton { get; set; }

    public Button? LeaveButton { get; set; }

    public void Initialize(Action onResume, Action onLeave)
    {
        this.onResume = onResume;
        this.onLeave = onLeave;
        ResumeButton?.OnClick.AddListener(OnResumeClicked);
        LeaveButton?.OnClick.AddListener(OnLeaveClicked);
    }

    public void OnResumeClicked() => onResume?.Invoke();

    public void OnLeaveClicked() => onLeave?.Invoke();
}
