namespace Zorvan.Engine.UI;

/// <summary>Put next to a <see cref="Text"/> to hear taps on its rich-text links, by link id.</summary>
public sealed class TextLinkHandler : Behaviour, IPointerClickHandler
{
    private PerInstance<UiEvent<string>> onLinkClicked;
    public UiEvent<string> OnLinkClicked => onLinkClicked.For(this, static () => new UiEvent<string>());

    public void OnPointerClick(PointerEventData eventData)
    {
        if (GetComponent<Text>() is { } text && text.LinkAt(eventData.Position) is { } id)
        {
            OnLinkClicked.Invoke(id);
        }
    }
}
