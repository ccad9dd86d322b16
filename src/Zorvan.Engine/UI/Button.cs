namespace Zorvan.Engine.UI;

/// <summary>A pressable widget: <see cref="OnClick"/> runs when a press and release land on it while it is interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    private PerInstance<UiEvent> onClick;
    public UiEvent OnClick => onClick.For(this, static () => new UiEvent());

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            OnClick.Invoke();
        }
    }
}
