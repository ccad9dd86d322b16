/*
 * Turns a click on a mode button into one callback carrying that GameMode, and closes the panel on
 * a pick or a backdrop click. Initialized has to run before the buttons do anything, and it leaves
 * the panel hidden until Show.
 */
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Rooms;

/// <summary>A panel with one button per playable game mode and a backdrop that closes it. No screen places it yet.</summary>
public class SelectModePanel : Behaviour
{
    public CanvasGroup? CanvasGroup { get; set; }

    public Button? BgButton { get; set; }

    public Button? SoloButton { get; set; }

    public Button? TeamButton { get; set; }

    public Button? SurvivorButton { get; set; }

    public void Initialized(Action<GameMode>? onSelect)
    {
        BgButton?.OnClickAnimation(Hide);
        SoloButton?.OnClickAnimation(() => Choose(GameMode.GameModeSolo, onSelect));
        TeamButton?.OnClickAnimation(() => Choose(GameMode.GameModeTeam, onSelect));
        SurvivorButton?.OnClickAnimation(() => Choose(GameMode.GameModeSurvivor, onSelect));
        Hide();
    }

    public void Show() => CanvasGroup?.Show();

    public void Hide() => CanvasGroup?.Hide();

    private void Choose(GameMode mode, Action<GameMode>? onSelect)
    {
        // Hiding comes before the callback, so a callback that shows the panel again is not
        // undone.
        Hide();
        onSelect?.Invoke(mode);
    }
}
