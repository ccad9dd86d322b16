using Zorvan.Engine;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Rooms;

/// <summary>The base of the widgets above a character: shown without catching taps, or hidden.</summary>
public class CharacterStatusUi : Behaviour
{
    public CanvasGroup? StatusCanvasGroup { get; set; }

    public RectTransform? PlayerStatusRectTransform { get; set; }

    public bool IsShown => StatusCanvasGroup is { Alpha: > 0f };

    public virtual void Initialize() => Hide();

    public void Show() => StatusCanvasGroup?.ShowUnInteract();

    public void Hide() => StatusCanvasGroup?.Hide();
}
