using Zorvan.Engine;
using Zorvan.Engine.UI;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Rooms;

/// <summary>A dialog with a header and a left and a right footer button, shown and hidden with the group holding it.</summary>
public class RoomPanel : Behaviour
{
    public CanvasGroup? ParentCanvasGroup { get; set; }

    public CanvasGroup? CanvasGroup { get; set; }

    public UiText? HeaderText { get; set; }

    public RectTransform? ContentTransform { get; set; }

    public Button? LeftButton { get; set; }

    public Button? RightButton { get; set; }

    public UiText? LeftButtonText { get; set; }

    public UiText? RightButtonText { get; set; }

    public bool IsShown => CanvasGroup is { Alpha: > 0f, BlocksRaycasts: true } && ParentCanvasGroup is not { Alpha: 0f };

    public virtual void Show()
    {
        ParentCanvasGroup?.Show();
        CanvasGroup?.Show();
    }

    public virtual void Hide()
    {
        CanvasGroup?.Hide();
        ParentCanvasGroup?.Hide();
    }
}
