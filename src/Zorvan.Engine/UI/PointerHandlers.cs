namespace Zorvan.Engine.UI;

// Pointer events reach the first object, from the hit graphic's object upwards, that has a component implementing the handler.

public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}

public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}

public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}

/// <summary>Told every frame while a pointer that pressed it stays down; for hold detection.</summary>
public interface IPointerHoldHandler
{
    void OnPointerHold(PointerEventData eventData);
}

/// <summary>The selected widget receives typed text and editing keys.</summary>
public interface ITextInputHandler
{
    void OnTextInput(string text);

    void OnKey(UiKey key, bool shift);
}

/// <summary>Told when the widget becomes or stops being the selected one.</summary>
public interface ISelectHandler
{
    void OnSelect();

    void OnDeselect();
}
