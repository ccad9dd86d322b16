using System.Globalization;
using System.Numerics;
using System.Text;

namespace Zorvan.Engine.UI;

/// <summary>
/// A one-line text field: Unicode typing through text-input events, a caret and a selection moved by keys, copy, cut
/// and paste through the UI system's clipboard, content types, a character limit, a placeholder, and value-changed,
/// submit and end-edit events. Its text is shown without rich-text parsing, so whatever is typed shows as typed; a
/// masked field (passwords) shows one bullet per character instead and keeps the text itself in memory only, never
/// in its text component nor on the clipboard.
/// </summary>
public sealed class InputField : Selectable, ITextInputHandler, ISelectHandler
{
    private PerInstance<UiEvent<string>> onValueChanged;
    private PerInstance<UiEvent<string>> onSubmit;
    private PerInstance<UiEvent<string>> onEndEdit;
    private string text = string.Empty;
    private Text? textComponent;
    private Graphic? placeholder;
    private int caret;
    private int anchor;
    private int? pressedCaret;
    private float scroll;
    private bool masked;

    /// <summary>What a masked field shows for each character: the bullet password fields show on every platform.</summary>
    public const char MaskCharacter = '\u2022';

    public UiEvent<string> OnValueChanged => onValueChanged.For(this, static () => new UiEvent<string>());

    public UiEvent<string> OnSubmit => onSubmit.For(this, static () => new UiEvent<string>());

    public UiEvent<string> OnEndEdit => onEndEdit.For(this, static () => new UiEvent<string>());

    public ContentType ContentType { get; set; }

    /// <summary>Most characters (UTF-16 units) the field holds; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public bool ReadOnly { get; set; }

    /// <summary>Shows a bullet per character (text element) in place of the text, and refuses to copy or cut it.</summary>
    public bool Masked
    {
        get => this.masked;
        set
        {
            this.masked = value;
            Show();
        }
    }

    /// <summary>What the text component shows: the text, or its bullets when masked.</summary>
    public string DisplayText => this.masked ? new string(MaskCharacter, ElementCount(this.text.Length)) : this.text;

    public bool IsFocused { get; private set; }

    /// <summary>The caret, as an index into <see cref="Value"/>.</summary>
    public int CaretPosition
    {
        get => this.caret;
        set
        {
            this.caret = SnapToBoundary(Math.Clamp(value, 0, this.text.Length));
            anchor = this.caret;
            UpdateCaret();
        }
    }

    public int SelectionStart => Math.Min(this.caret, anchor);

    public int SelectionEnd => Math.Max(this.caret, anchor);

    public string SelectedText => this.text[SelectionStart..SelectionEnd];

    /// <summary>The field's text; setting it notifies listeners (see <see cref="SetTextWithoutNotify"/>).</summary>
    public string Value
    {
        get => this.text;
        set => SetText(value, notify: true);
    }

    public Text? TextComponent
    {
        get => textComponent;
        set
        {
            textComponent = value;
            if (value is not null)
            {
                value.SupportRichText = false;
                value.Wrap = false;
            }

            Show();
        }
    }

    /// <summary>Shown while the field is empty.</summary>
    public Graphic? Placeholder
    {
        get => this.placeholder;
        set
        {
            this.placeholder = value;
            Show();
        }
    }

    /// <summary>A thin graphic, a child of the text component's object, placed at the caret while the field has focus.</summary>
    public RectTransform? Caret { get; set; }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    public void SelectAll()
    {
        anchor = 0;
        this.caret = this.text.Length;
    }

    public void OnSelect()
    {
        if (!IsInteractable())
        {
            return;
        }

        IsFocused = true;
        CaretPosition = pressedCaret ?? this.text.Length;
        pressedCaret = null;
    }

    /// <summary>A press puts the caret at the character boundary nearest the pointer.</summary>
    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (textComponent is null || this.text.Length == 0 || !IsInteractable())
        {
            return;
        }

        var index = TextIndex(textComponent.CaretIndexAt(eventData.Position));
        if (IsFocused)
        {
            CaretPosition = index;
        }
        else
        {
            pressedCaret = index;
        }
    }

    public void OnDeselect()
    {
        if (!IsFocused)
        {
            return;
        }

        IsFocused = false;
        UpdateCaret();
        OnEndEdit.Invoke(this.text);
    }

    public void OnTextInput(string text)
    {
        if (!IsFocused || ReadOnly || !IsInteractable())
        {
            return;
        }

        Insert(text);
    }

    public void OnKey(UiKey key, bool shift)
    {
        if (!IsFocused || !IsInteractable())
        {
            return;
        }

        switch (key)
        {
            case UiKey.Left:
                MoveCaret(PreviousBoundary(this.caret), shift);
                break;
            case UiKey.Right:
                MoveCaret(NextBoundary(this.caret), shift);
                break;
            case UiKey.Home:
                MoveCaret(0, shift);
                break;
            case UiKey.End:
                MoveCaret(this.text.Length, shift);
                break;
            case UiKey.SelectAll:
                SelectAll();
                UpdateCaret();
                break;
            case UiKey.Copy when SelectionEnd > SelectionStart && !this.masked:
                Ui.Clipboard.SetText(SelectedText);
                break;
            case UiKey.Cut when SelectionEnd > SelectionStart && !ReadOnly && !this.masked:
                Ui.Clipboard.SetText(SelectedText);
                Replace(SelectionStart, SelectionEnd, string.Empty);
                break;
            case UiKey.Paste when !ReadOnly:
                Insert(Ui.Clipboard.GetText());
                break;
            case UiKey.Backspace when !ReadOnly:
                if (SelectionEnd > SelectionStart)
                {
                    Replace(SelectionStart, SelectionEnd, string.Empty);
                }
                else if (this.caret > 0)
                {
                    Replace(PreviousBoundary(this.caret), this.caret, string.Empty);
                }

                break;
            case UiKey.Delete when !ReadOnly:
                if (SelectionEnd > SelectionStart)
                {
                    Replace(SelectionStart, SelectionEnd, string.Empty);
                }
                else if (this.caret < this.text.Length)
                {
                    Replace(this.caret, NextBoundary(this.caret), string.Empty);
                }

                break;
            case UiKey.Enter:
                OnSubmit.Invoke(this.text);
                Ui.Events.SetSelected(null);
                break;
            case UiKey.Escape:
                Ui.Events.SetSelected(null);
                break;
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Show();
    }

    private UiSystem Ui => UiSystem.For(Host);

    private void Insert(string typed)
    {
        var builder = new StringBuilder();
        var start = SelectionStart;
        var end = SelectionEnd;
        var kept = this.text.Length - (end - start);
        foreach (var element in TextElements(typed))
        {
            if (!Accepts(element, start + builder.Length, builder, kept))
            {
                continue;
            }

            if (CharacterLimit > 0 && kept + builder.Length + element.Length > CharacterLimit)
            {
                break;
            }

            builder.Append(element);
        }

        if (builder.Length > 0 || end > start)
        {
            Replace(start, end, builder.ToString());
        }
    }

    // Whether one typed text element may go in at an index, given what else is being inserted with it.
    private bool Accepts(string element, int index, StringBuilder pending, int keptLength)
    {
        if (element.Length == 1 && char.IsControl(element[0]))
        {
            return false;
        }

        if (ContentType == ContentType.Standard)
        {
            return true;
        }

        var c = element[0];
        if (element.Length != 1)
        {
            return false;
        }

        var before = this.text[..SelectionStart] + pending;
        var after = this.text[SelectionEnd..];
        var whole = before + after;
        if (c == '-')
        {
            return index == 0 && !whole.Contains('-');
        }

        if (char.IsAsciiDigit(c))
        {
            // Nothing goes in front of a minus sign.
            return !(index == 0 && after.StartsWith('-'));
        }

        return ContentType == ContentType.DecimalNumber && c == '.' && !whole.Contains('.') && !(index == 0 && after.StartsWith('-'));
    }

    private void Replace(int start, int end, string insert)
    {
        var text = string.Concat(this.text.AsSpan(0, start), insert, this.text.AsSpan(end));
        this.caret = anchor = start + insert.Length;
        SetText(text, notify: true);
    }

    private void SetText(string? value, bool notify)
    {
        value ??= string.Empty;
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
        {
            var cut = CharacterLimit;
            if (char.IsLowSurrogate(value[cut]))
            {
                cut--;
            }

            value = value[..cut];
        }

        if (value == this.text)
        {
            return;
        }

        this.text = value;
        this.caret = Math.Min(this.caret, this.text.Length);
        anchor = Math.Min(anchor, this.text.Length);
        Show();
        if (notify)
        {
            OnValueChanged.Invoke(this.text);
        }
    }

    private void MoveCaret(int position, bool extendSelection)
    {
        if (!extendSelection && SelectionEnd > SelectionStart && position != 0 && position != this.text.Length)
        {
            // An arrow with a selection and no shift collapses the selection to its side.
            position = position < this.caret ? SelectionStart : SelectionEnd;
        }

        this.caret = position;
        if (!extendSelection)
        {
            anchor = position;
        }

        UpdateCaret();
    }

    private void Show()
    {
        if (textComponent is not null)
        {
            textComponent.Value = DisplayText;
        }

        if (this.placeholder is not null)
        {
            this.placeholder.Enabled = this.text.Length == 0;
        }

        UpdateCaret();
    }

    private void UpdateCaret()
    {
        if (textComponent is null)
        {
            Caret?.GameObject.SetActive(false);
            return;
        }

        var (caretX, textWidth) = CaretX();
        ScrollToCaret(caretX, textWidth);
        if (Caret is null)
        {
            return;
        }

        Caret.GameObject.SetActive(IsFocused);
        Caret.AnchorMin = Caret.AnchorMax = new Vector2(0, 0.5f);
        Caret.AnchoredPosition = new Vector2(caretX, 0);
    }

    // Where the caret sits, in the text's units from its box's left edge: the pen position of its character.
    private (float CaretX, float TextWidth) CaretX()
    {
        var text = textComponent!;
        var layout = Ui.TextCache.GetLayout(DisplayText, TextSettingsOf(text), 100_000, 100_000);
        var x = layout.Glyphs.Count == 0 ? 0f : layout.Glyphs[^1].X + layout.Glyphs[^1].Advance;
        var caret = this.masked ? ElementCount(this.caret) : this.caret;
        foreach (var glyph in layout.Glyphs)
        {
            if (glyph.Cluster >= caret)
            {
                x = glyph.X;
                break;
            }
        }

        var horizontal = (int)text.Alignment % 3;
        var boxWidth = text.RectTransform.Rect.Width;
        var width = layout.Glyphs.Count == 0 ? 0f : layout.Glyphs[^1].X + layout.Glyphs[^1].Advance;
        return (horizontal == 0 ? x : x + (boxWidth - layout.PreferredWidth) * (horizontal == 1 ? 0.5f : 1f), width);
    }

    // A left-aligned text longer than its box slides so the caret stays inside (a mask on the field clips the rest).
    private void ScrollToCaret(float caretX, float textWidth)
    {
        var rect = textComponent!.RectTransform;
        if ((int)textComponent.Alignment % 3 != 0)
        {
            return;
        }

        var width = rect.Rect.Width;
        var scroll = this.scroll;
        if (!IsFocused || textWidth <= width)
        {
            scroll = 0;
        }
        else if (caretX - scroll > width)
        {
            scroll = caretX - width;
        }
        else if (caretX < scroll)
        {
            scroll = caretX;
        }

        if (scroll != this.scroll)
        {
            rect.AnchoredPosition += new Vector2(this.scroll - scroll, 0);
            this.scroll = scroll;
        }
    }

    private static Zorvan.Engine.Text.TextSettings TextSettingsOf(Text text) =>
        new() { FontSize = text.FontSize, Bold = text.Bold, Italic = text.Italic, RichText = false, Wrap = false };

    // A masked field shows one bullet per text element: how many elements start before an index of the text.
    private int ElementCount(int textIndex)
    {
        var count = 0;
        foreach (var boundary in StringInfo.ParseCombiningCharacters(this.text))
        {
            if (boundary >= textIndex)
            {
                break;
            }

            count++;
        }

        return count;
    }

    // An index into what the text component shows, as an index into the text.
    private int TextIndex(int displayIndex)
    {
        if (!this.masked)
        {
            return displayIndex;
        }

        var boundaries = StringInfo.ParseCombiningCharacters(this.text);
        return displayIndex < boundaries.Length ? boundaries[Math.Max(displayIndex, 0)] : this.text.Length;
    }

    private int SnapToBoundary(int index)
    {
        if (index <= 0 || index >= this.text.Length)
        {
            return index;
        }

        var boundaries = StringInfo.ParseCombiningCharacters(this.text);
        var snapped = 0;
        foreach (var boundary in boundaries)
        {
            if (boundary > index)
            {
                break;
            }

            snapped = boundary;
        }

        return snapped;
    }

    // Caret steps move over whole text elements, so a surrogate pair or a base with its marks is never split.
    private int PreviousBoundary(int index)
    {
        var previous = 0;
        foreach (var boundary in StringInfo.ParseCombiningCharacters(this.text))
        {
            if (boundary >= index)
            {
                break;
            }

            previous = boundary;
        }

        return previous;
    }

    private int NextBoundary(int index)
    {
        foreach (var boundary in StringInfo.ParseCombiningCharacters(this.text))
        {
            if (boundary > index)
            {
                return boundary;
            }
        }

        return this.text.Length;
    }

    private static IEnumerable<string> TextElements(string text)
    {
        var enumerator = StringInfo.GetTextElementEnumerator(text ?? string.Empty);
        while (enumerator.MoveNext())
        {
            yield return (string)enumerator.Current;
        }
    }
}
