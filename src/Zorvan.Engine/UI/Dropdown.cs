/*
 * Keeps a list of options and the index of the chosen one, and builds the open list from ordinary
 * widgets each time it is shown. A click runs Show, which puts a transparent blocker over the root
 * canvas and, one sorting order higher, a scroll list with a button per option. An option's button
 * sets Value and then calls Hide; the blocker's button only calls Hide. Value and
 * SetValueWithoutNotify both go through Set, which clamps the index, refreshes the caption and
 * raises OnValueChanged only for a real change.
 */
using System.Numerics;
using Zorvan.Engine.Rendering;

namespace Zorvan.Engine.UI;

/// <summary>
/// A choice among options: the caption shows the chosen one; a click opens the options as a scroll list drawn over
/// everything else, and a click on an option (or anywhere outside, to cancel) closes it.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    private PerInstance<UiEvent<int>> onValueChanged;
    private PerInstance<List<DropdownOption>> optionList;
    private int value;
    /// <summary>
    /// Set by Show and cleared by Hide, together with the blocker; the open state is read from this
    /// object, not from a separate flag.
    /// </summary>
    private GameObject? list;
    private GameObject? blocker;

    public UiEvent<int> OnValueChanged => onValueChanged.For(this, static () => new UiEvent<int>());

    public IReadOnlyList<DropdownOption> Options => OptionList;

    // A copy made by Instantiate starts with the original's options in a list of its own.
    private List<DropdownOption> OptionList => optionList.For(this, static previous => previous is null ? [] : [.. previous]);

    public Text? CaptionText { get; set; }

    public Image? CaptionImage { get; set; }

    public float ItemHeight { get; set; } = 40f;

    /// <summary>The open list is at most this tall and scrolls beyond it.</summary>
    public float ListMaxHeight { get; set; } = 200f;

    public float FontSize { get; set; } = 20f;

    public Color ListColor { get; set; } = new(0.95f, 0.95f, 0.95f);

    public Color ItemTextColor { get; set; } = new(0.15f, 0.15f, 0.15f);

    /// <summary>The backdrop of the chosen option in the open list.</summary>
    public Color SelectedItemColor { get; set; } = new(0.8f, 0.88f, 1f);

    /// <summary>Raised for each option row as the list opens, with its index and its label, for owners that style rows.</summary>
    public event Action<int, Text>? ItemCreated;

    /// <summary>Sorting order of the open list; above the dropdown's own canvas.</summary>
    public int ListSortingOrder { get; set; } = 30000;

    public bool IsExpanded => this.list.IsAlive();

    /// <summary>The chosen index, kept within the options; setting it notifies listeners when it changes.</summary>
    public int Value
    {
        get => this.value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    /// <summary>
    /// Leaves the chosen index alone, so on an empty dropdown the first option added becomes the
    /// shown one (index 0) without OnValueChanged being raised.
    /// </summary>
    public void AddOptions(IEnumerable<DropdownOption> options)
    {
        OptionList.AddRange(options);
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<string> options) => AddOptions(options.Select(o => new DropdownOption(o)));

    /// <summary>
    /// Resets the index directly instead of through Set, so listeners are not told.
    /// </summary>
    public void ClearOptions()
    {
        OptionList.Clear();
        this.value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        // Null when there are no options, which blanks the caption and hides its image below.
        var option = this.value < OptionList.Count ? OptionList[this.value] : null;
        if (CaptionText is not null)
        {
            // Escaping is only for a caption that parses markup; a plain one shows the text as it
            // is.
            CaptionText.Value = option is null ? string.Empty : CaptionText.SupportRichText ? RichTextEscaped(option.Text) : option.Text;
        }

        if (CaptionImage is not null)
        {
            CaptionImage.Sprite = option?.Image;
            CaptionImage.Enabled = option?.Image is not null;
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            Show();
        }
    }

    public void Show()
    {
        // Does nothing when already open, when there is nothing to choose, or when no canvas lies
        // above to hold the list.
        if (IsExpanded || OptionList.Count == 0 || GetComponentInParent<Canvas>()?.RootCanvas is not { } canvas)
        {
            return;
        }

        var host = Host;
        var root = canvas.RectTransform;

        // A full-screen catcher under the list: a click outside closes it without a choice.
        blocker = new GameObject(host, "Dropdown Blocker", typeof(RectTransform), typeof(Canvas), typeof(Image), typeof(Button));
        var blockerRect = (RectTransform)blocker.Transform;
        // Parented to the root canvas, so that stretching covers all of it and not just the
        // dropdown's surroundings.
        blockerRect.SetParent(root, worldPositionStays: false);
        blockerRect.StretchToParent();
        var blockerCanvas = blocker.GetComponent<Canvas>()!;
        blockerCanvas.OverrideSorting = true;
        // One below the list, so clicks on the list reach its rows and clicks elsewhere land here.
        blockerCanvas.SortingOrder = ListSortingOrder - 1;
        blocker.GetComponent<Image>()!.Color = Color.Clear;
        blocker.GetComponent<Button>()!.OnClick.AddListener(Hide);

        this.list = new GameObject(host, "Dropdown List", typeof(RectTransform), typeof(Canvas), typeof(Image), typeof(RectMask), typeof(ScrollRect));
        var listRect = (RectTransform)this.list.Transform;
        listRect.SetParent(root, worldPositionStays: false);
        var listCanvas = this.list.GetComponent<Canvas>()!;
        listCanvas.OverrideSorting = true;
        listCanvas.SortingOrder = ListSortingOrder;
        this.list.GetComponent<Image>()!.Color = ListColor;
        // Three options of height 40 give a list 120 tall; eight would need 320 and are capped at
        // the default 200, the rest being scrolled to.
        PlaceBelowSelf(listRect, root, Math.Min(ListMaxHeight, ItemHeight * OptionList.Count));

        var content = new GameObject(host, "Content", typeof(RectTransform));
        var contentRect = (RectTransform)content.Transform;
        contentRect.SetParent(listRect, worldPositionStays: false);
        // Anchored and pivoted at the top edge, so rows hang downwards and a positive Y position
        // scrolls towards later options.
        contentRect.AnchorMin = new Vector2(0, 1);
        contentRect.AnchorMax = new Vector2(1, 1);
        contentRect.Pivot = new Vector2(0.5f, 1);
        contentRect.SizeDelta = new Vector2(0, ItemHeight * OptionList.Count);
        contentRect.AnchoredPosition = Vector2.Zero;
        var scroll = this.list.GetComponent<ScrollRect>()!;
        scroll.Content = contentRect;
        scroll.MovementType = MovementType.Clamped;

        for (var i = 0; i < OptionList.Count; i++)
        {
            AddItem(contentRect, i);
        }

        // Open with the chosen option in view.
        var hidden = ItemHeight * OptionList.Count - listRect.SizeDelta.Y;
        // With eight rows of 40 in a list of 200, 120 is hidden: option 2 scrolls by 80 and
        // becomes the top row, while option 6 would need 240 and stops at 120, the end of the
        // content.
        contentRect.AnchoredPosition = new Vector2(0, Math.Clamp(this.value * ItemHeight, 0, Math.Max(0, hidden)));
    }

    /// <summary>
    /// Can be called when nothing is open; each object is checked by itself because either may
    /// already have been destroyed elsewhere.
    /// </summary>
    public void Hide()
    {
        if (this.list.IsAlive())
        {
            EngineObject.Destroy(this.list);
        }

        if (blocker.IsAlive())
        {
            EngineObject.Destroy(blocker);
        }

        this.list = null;
        blocker = null;
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        // The list and blocker are children of the root canvas, not of this object, so they would
        // stay on screen if not removed here.
        Hide();
    }

    private void AddItem(RectTransform content, int index)
    {
        var option = OptionList[index];
        var item = new GameObject(Host, $"Item {index}: {option.Text}", typeof(RectTransform), typeof(Image), typeof(Button));
        var rect = (RectTransform)item.Transform;
        rect.SetParent(content, worldPositionStays: false);
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(0, ItemHeight);
        // Y points up, so later rows get lower positions: row 3 at height 40 sits at -120.
        rect.AnchoredPosition = new Vector2(0, -index * ItemHeight);
        item.GetComponent<Image>()!.Color = index == this.value ? SelectedItemColor : ListColor;
        item.GetComponent<Button>()!.OnClick.AddListener(() =>
        {
            // Set before Hide, so listeners run while the list still exists. Picking the option
            // already chosen just closes the list, since Set does not notify for an unchanged
            // index.
            Value = index;
            Hide();
        });

        var left = 10f;
        if (option.Image is not null)
        {
            var picture = new GameObject(Host, "Image", typeof(RectTransform), typeof(Image));
            var pictureRect = (RectTransform)picture.Transform;
            pictureRect.SetParent(rect, worldPositionStays: false);
            pictureRect.AnchorMin = pictureRect.AnchorMax = new Vector2(0, 0.5f);
            pictureRect.Pivot = new Vector2(0, 0.5f);
            // Leaves 4 units free above and below the picture: 32 in a row of 40.
            pictureRect.SizeDelta = new Vector2(ItemHeight - 8, ItemHeight - 8);
            pictureRect.AnchoredPosition = new Vector2(left, 0);
            var image = picture.GetComponent<Image>()!;
            image.Sprite = option.Image;
            image.RaycastTarget = false;
            // Moves the label past the picture: in a row of 40 the picture spans 10 to 42 and the
            // label starts at 50.
            left += ItemHeight;
        }

        var label = new GameObject(Host, "Label", typeof(RectTransform), typeof(Text));
        var labelRect = (RectTransform)label.Transform;
        labelRect.SetParent(rect, worldPositionStays: false);
        labelRect.StretchToParent();
        labelRect.OffsetMin = new Vector2(left, 0);
        labelRect.OffsetMax = new Vector2(-10, 0);
        var text = label.GetComponent<Text>()!;
        text.Value = RichTextEscaped(option.Text);
        text.FontSize = FontSize;
        text.Color = ItemTextColor;
        text.Alignment = Zorvan.Engine.Text.TextAnchor.MiddleLeft;
        text.Wrap = false;
        text.Overflow = Zorvan.Engine.Text.TextOverflow.Ellipsis;
        text.RaycastTarget = false;
        // Raised last, so styling done by a handler is not overwritten by the defaults above.
        ItemCreated?.Invoke(index, text);
    }

    // Option texts are data, not markup.
    private static string RichTextEscaped(string text) => Zorvan.Engine.Text.RichText.Escape(text);

    private void PlaceBelowSelf(RectTransform list, RectTransform root, float height)
    {
        // The list hangs from the dropdown's lower edge, as wide as the dropdown, in the root canvas's space.
        Span<Vector3> corners = stackalloc Vector3[4];
        ((RectTransform)Transform).GetWorldCorners(corners);
        // Converting the corners into the root's local space gives the width and position in
        // canvas units, whatever scale applies on screen.
        var toRoot = root.WorldToLocalMatrix;
        var lowerLeft = Vector3.Transform(corners[0], toRoot);
        var lowerRight = Vector3.Transform(corners[3], toRoot);
        list.AnchorMin = list.AnchorMax = new Vector2(0.5f, 0.5f);
        list.Pivot = new Vector2(0, 1);
        list.SizeDelta = new Vector2(lowerRight.X - lowerLeft.X, height);
        var top = lowerLeft.Y;
        // With the root's bottom at -360, a dropdown edge at -200 and a height of 200, the list
        // would reach -400, so it flips.
        if (top - height < root.Rect.Y)
        {
            // No room below: open upwards.
            list.Pivot = new Vector2(0, 0);
            // With the pivot now at the list's bottom, this is where its lower edge goes: the
            // dropdown's upper edge.
            top = Vector3.Transform(corners[1], toRoot).Y;
        }

        list.AnchoredPosition = new Vector2(lowerLeft.X, top);
    }

    private void Set(int value, bool notify)
    {
        // The empty case is separate because Clamp throws when its maximum, here -1, is below its
        // minimum. With three options, 7 becomes 2 and -1 becomes 0.
        var clamped = OptionList.Count == 0 ? 0 : Math.Clamp(value, 0, OptionList.Count - 1);
        if (clamped == this.value)
        {
            // The index is unchanged, but the caption is still redrawn, in case the option or
            // caption widget behind it has changed.
            RefreshShownValue();
            return;
        }

        this.value = clamped;
        RefreshShownValue();
        if (notify)
        {
            // Comes after the index and caption are updated, so listeners that read the dropdown
            // see the new choice.
            OnValueChanged.Invoke(this.value);
        }
    }
}
