using Zorvan.Engine;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Race;

/// <summary>The race's pause button and menu: resume closes it, leave takes the player out of the room.</summary>
public class GameSettingUi : Behaviour
{
    private Func<Task>? onLeave;

    public Button? GameSettingButton { get; set; }

    public CanvasGroup? GameSettingCanvasGroup { get; set; }

    public GameSettingPanel? GameSettingPanel { get; set; }

    public void Initialize(Func<Task> onLeave)
    {
        this.onLeave = onLeave;
        GameSettingButton?.OnClickAnimation(() => GameSettingCanvasGroup?.Show());
        GameSettingPanel?.Initialize(OnResume, OnLeave);
    }

    public void OnResume() => GameSettingCanvasGroup?.Hide();

    public void OnLeave()
    {
        onLeave?.Invoke().Forget("Leaving the race");
        GameSettingCanvasGroup?.Hide();
    }
}
