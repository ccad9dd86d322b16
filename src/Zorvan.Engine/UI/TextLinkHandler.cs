namespace Zorvan.Engine.UI;

/// <summary>Put next to a <see cref="Text"/> to hear taps on its rich-text links, by link id.</summary>
public sealed class TextLinkHandler : Behaviour, IPointerClickHandler
{
    public UiEvent<string> OnLinkClicked { get; } = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (GetComponent<Text>() is { } text && text.LinkAt(eventData.Position) is { } id)
        {
            OnLinkClicked.Invoke(id);
        }
    }
}
