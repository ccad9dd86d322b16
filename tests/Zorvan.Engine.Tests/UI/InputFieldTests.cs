/*
 * Types, clicks and presses keys on a text input field and checks its value, caret, selection,
 * clipboard use and events. Field builds a scene with the input field, its text and its
 * placeholder, and the calling test disposes the scene. Input goes through the scene's driver, and
 * a field takes keys after a click has given it focus. Caret positions are indexes into the real
 * value in UTF-16 units, even where the field shows something else. Taps use screen positions with
 * y down, so 720 - 125 is the middle of a field that spans heights 100 to 150.
 */
using Zorvan.Engine.UI;

namespace Zorvan.Engine.Tests.UI;

public sealed class InputFieldTests
{
    /// <summary>
    /// A limit of 0 means no limit: the long text test types more than 60 characters into a field
    /// made with the default.
    /// </summary>
    private static (UiScene Scene, InputField Field) Field(ContentType type = ContentType.Standard, int limit = 0)
    {
        var scene = new UiScene();
        var rect = scene.Panel("Field", 100, 100, 400, 50, components: typeof(InputField));
        var text = scene.Create("Text", rect, typeof(UiText));
        text.StretchToParent();
        var placeholder = scene.Create("Placeholder", rect, typeof(UiText));
        placeholder.GetComponent<UiText>()!.Value = "Type here";
        var field = rect.GetComponent<InputField>()!;
        field.TextComponent = text.GetComponent<UiText>();
        field.Placeholder = placeholder.GetComponent<UiText>();
        field.ContentType = type;
        field.CharacterLimit = limit;
        return (scene, field);
    }

    [Fact]
    public void TypingGoesInOnlyAfterAClickGivesFocusAndShowsAsTyped()
    {
        var (scene, field) = Field();
        using var _ = scene;
        scene.Driver.Type("ignored");
        Assert.Equal("", field.Value);

        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        scene.Driver.Click(field.GameObject);
        Assert.True(field.IsFocused);
        scene.Driver.Type("Hi <b>");
        scene.Driver.Type("ไทย");
        Assert.Equal("Hi <b>ไทย", field.Value);
        Assert.Equal("Hi <b>ไทย", field.TextComponent!.Value);
        // Rich text is switched off on the text component, otherwise the typed "<b>" would be read
        // as a tag and not be seen.
        Assert.False(field.TextComponent.SupportRichText);
        Assert.False(field.Placeholder!.Enabled);
        // The event fires once for each Type call with the whole new value, not once per
        // character, and the text typed before the click left no entry.
        Assert.Equal(["Hi <b>", "Hi <b>ไทย"], changes);
    }

    [Fact]
    public void CaretMovesAndEditsAtItsPosition()
    {
        var (scene, field) = Field();
        using var _ = scene;
        scene.Driver.Click(field.GameObject);
        scene.Driver.Type("abcd");
        scene.Driver.Key(UiKey.Left);
        scene.Driver.Key(UiKey.Left);
        Assert.Equal(2, field.CaretPosition);
        scene.Driver.Type("X");
        Assert.Equal("abXcd", field.Value);
        // The caret stands behind the X at 3. Backspace takes the X before it and Delete the "c"
        // after it, which leaves "abd".
        scene.Driver.Key(UiKey.Backspace);
        scene.Driver.Key(UiKey.Delete);
        Assert.Equal("abd", field.Value);
        scene.Driver.Key(UiKey.Home);
        scene.Driver.Type("_");
        scene.Driver.Key(UiKey.End);
        scene.Driver.Type("!");
        Assert.Equal("_abd!", field.Value);

        // A tone mark and its consonant are one step for the caret.
        field.Value = "ที่";
        // The string is one letter to the reader but three UTF-16 units long, so 3 is its end and
        // a single step left has to land on 0.
        field.CaretPosition = 3;
        scene.Driver.Key(UiKey.Left);
        Assert.Equal(0, field.CaretPosition);
    }

    [Fact]
    public void APressPutsTheCaretAtTheNearestCharacter()
    {
        var (scene, field) = Field();
        using var _ = scene;
        field.Value = "abcdefgh";
        // The glyph positions read below come from the text's layout, so layout and drawing have
        // to run after the value is set.
        scene.Layout();
        scene.Ui.Draw(new Zorvan.Engine.Rendering.UiDrawList());
        var layout = field.TextComponent!.Layout!;
        var glyph = layout.Glyphs.Single(g => g.Cluster == 4);
        // The text's box starts at the field's left edge (x 100); press just right of the boundary before "e".
        scene.Driver.Tap(new System.Numerics.Vector2(100 + glyph.X + 1, 720 - 125));
        Assert.True(field.IsFocused);
        Assert.Equal(4, field.CaretPosition);
        // A press 30 units beyond the last glyph has no character under it and puts the caret at
        // the end, 8.
        scene.Driver.Tap(new System.Numerics.Vector2(100 + layout.Glyphs[^1].X + layout.Glyphs[^1].Advance + 30, 720 - 125));
        Assert.Equal(8, field.CaretPosition);
    }

    [Fact]
    public void SelectionCopyCutAndPasteUseTheClipboard()
    {
        var (scene, field) = Field();
        using var _ = scene;
        scene.Driver.Click(field.GameObject);
        scene.Driver.Type("hello world");
        // The caret is at 11 after typing, so five shifted steps left select 6 to 11 and leave the
        // space unselected.
        for (var i = 0; i < 5; i++)
        {
            scene.Driver.Key(UiKey.Left, shift: true);
        }

        Assert.Equal("world", field.SelectedText);
        scene.Driver.Key(UiKey.Copy);
        Assert.Equal("world", scene.Ui.Clipboard.GetText());
        scene.Driver.Key(UiKey.Cut);
        Assert.Equal("hello ", field.Value);
        // The field holds one line, so the line break is dropped on pasting and the two words run
        // together.
        scene.Ui.Clipboard.SetText("there\nfriend");
        scene.Driver.Key(UiKey.Paste);
        Assert.Equal("hello therefriend", field.Value);
        scene.Driver.Key(UiKey.SelectAll);
        scene.Driver.Type("x");
        Assert.Equal("x", field.Value);
    }

    [Fact]
    public void AMaskedFieldShowsABulletPerCharacterKeepsTheTextAndNeverCopiesIt()
    {
        var (scene, field) = Field();
        using var _ = scene;
        field.Masked = true;
        scene.Driver.Click(field.GameObject);
        scene.Driver.Type("pa55");
        scene.Driver.Type("ที่");
        Assert.Equal("pa55ที่", field.Value);
        // The Thai consonant with its marks is one character: one bullet.
        Assert.Equal("\u2022\u2022\u2022\u2022\u2022", field.TextComponent!.Value);

        // Known text goes on the clipboard first, so finding it unchanged shows that neither Copy
        // nor Cut wrote there. Cut must also leave the value alone, since the text would otherwise
        // be lost.
        scene.Ui.Clipboard.SetText("before");
        scene.Driver.Key(UiKey.SelectAll);
        scene.Driver.Key(UiKey.Copy);
        scene.Driver.Key(UiKey.Cut);
        Assert.Equal("before", scene.Ui.Clipboard.GetText());
        Assert.Equal("pa55ที่", field.Value);

        // The caret steps over the bullets as over the characters, and edits the text at its place.
        scene.Driver.Key(UiKey.End);
        scene.Driver.Key(UiKey.Left);
        // One step left from the end passes the whole Thai letter and stops at 4, so Backspace
        // removes the second "5".
        scene.Driver.Key(UiKey.Backspace);
        Assert.Equal("pa5ที่", field.Value);
        Assert.Equal("\u2022\u2022\u2022\u2022", field.TextComponent.Value);

        // A press on the bullets puts the caret at the character under it: the third bullet is the "b", after the Thai letter and the "a".
        field.Value = "ที่ab";
        scene.Layout();
        scene.Ui.Draw(new Zorvan.Engine.Rendering.UiDrawList());
        // Cluster 2 is the third bullet in the shown text. In the real value it stands at 4, after
        // three units of the Thai letter and one for the "a", so the caret must be mapped back
        // from bullets to text.
        var glyph = field.TextComponent.Layout!.Glyphs.Single(g => g.Cluster == 2);
        scene.Driver.Tap(new System.Numerics.Vector2(100 + glyph.X + 1, 720 - 125));
        Assert.Equal(4, field.CaretPosition);

        field.Masked = false;
        Assert.Equal("ที่ab", field.TextComponent.Value);
    }

    /// <summary>
    /// A minus sign is taken at the start but not later, so "12ab-3" gives 123 and "-4x5" gives
    /// -45. A decimal number takes one point and drops the second, and plain text drops control
    /// characters.
    /// </summary>
    [Theory]
    [InlineData(ContentType.IntegerNumber, "12ab-3", "123")]
    [InlineData(ContentType.IntegerNumber, "-4x5", "-45")]
    [InlineData(ContentType.IntegerNumber, "1.5", "15")]
    [InlineData(ContentType.DecimalNumber, "-1.5.2a", "-1.52")]
    [InlineData(ContentType.Standard, "a\u0007b", "ab")]
    public void ContentTypesRejectWhatTheyDoNotAccept(ContentType type, string typed, string expected)
    {
        var (scene, field) = Field(type);
        using var _ = scene;
        scene.Driver.Click(field.GameObject);
        // Typing one character per call makes the field judge each against the value built up so
        // far, as with real key presses.
        foreach (var c in typed)
        {
            scene.Driver.Type(c.ToString());
        }

        Assert.Equal(expected, field.Value);
    }

    [Fact]
    public void TheCharacterLimitHoldsForTypingPastingAndSetting()
    {
        var (scene, field) = Field(limit: 5);
        using var _ = scene;
        scene.Driver.Click(field.GameObject);
        scene.Driver.Type("abcdefgh");
        Assert.Equal("abcde", field.Value);
        scene.Driver.Key(UiKey.Backspace);
        scene.Ui.Clipboard.SetText("XYZ");
        // Backspace left "abcd", so there is room for one character: the paste is cut to "X" and
        // not refused as a whole.
        scene.Driver.Key(UiKey.Paste);
        Assert.Equal("abcdX", field.Value);
        field.Value = "0123456789";
        Assert.Equal("01234", field.Value);
        // A pair that would not fit whole is not split.
        field.Value = "abcd";
        field.CaretPosition = 4;
        // The emoji is two UTF-16 units, and 4 + 2 exceeds the limit of 5. Taking just the first
        // unit would leave half a surrogate pair in the value.
        scene.Driver.Type("\U0001F600");
        Assert.Equal("abcd", field.Value);
    }

    [Fact]
    public void SubmitAndEndEditFireAndReadOnlyRefusesEdits()
    {
        var (scene, field) = Field();
        using var _ = scene;
        var submitted = new List<string>();
        var ended = new List<string>();
        field.OnSubmit.AddListener(submitted.Add);
        field.OnEndEdit.AddListener(ended.Add);
        scene.Driver.Click(field.GameObject);
        scene.Driver.Type("go");
        // Enter raises both events and also takes the focus away, so the field has to be clicked
        // again below.
        scene.Driver.Key(UiKey.Enter);
        Assert.Equal(["go"], submitted);
        Assert.Equal(["go"], ended);
        Assert.False(field.IsFocused);

        scene.Driver.Click(field.GameObject);
        // A press outside the field ends the edit as well, even though nothing was typed since the
        // click, so "go" is reported a second time.
        scene.Driver.Tap(new System.Numerics.Vector2(1000, 50));
        Assert.Equal(["go", "go"], ended);

        // A read-only field still takes focus, selects and copies; just the edits are refused.
        field.ReadOnly = true;
        scene.Driver.Click(field.GameObject);
        scene.Driver.Type("more");
        scene.Driver.Key(UiKey.Backspace);
        Assert.Equal("go", field.Value);
        scene.Driver.Key(UiKey.SelectAll);
        scene.Driver.Key(UiKey.Copy);
        Assert.Equal("go", scene.Ui.Clipboard.GetText());
    }

    [Fact]
    public void ALongTextSlidesToKeepTheCaretInTheBoxAndTheCaretFollowsSpaces()
    {
        var (scene, field) = Field();
        using var _ = scene;
        // The caret is a child of the text, so it slides along with it. That is why its place on
        // the screen is checked below and not its anchored position alone.
        var caret = scene.Create("Caret", field.TextComponent!.RectTransform, typeof(Image));
        caret.SizeDelta = new System.Numerics.Vector2(2, 30);
        field.Caret = caret;
        scene.Driver.Click(field.GameObject);
        scene.Driver.Type("ab");
        var afterB = caret.AnchoredPosition.X;
        scene.Driver.Type(" ");
        // A space has no ink, so a caret placed by the drawn shapes would stay behind the "b". It
        // has to follow the advance of the space.
        Assert.True(caret.AnchoredPosition.X > afterB + 2, "the caret moves past a typed space");

        var text = field.TextComponent.RectTransform;
        var home = text.AnchoredPosition.X;
        scene.Driver.Type(new string('w', 60));
        scene.Layout();
        // The caret's place on the screen stays within the field's 400 units.
        var caretOnScreen = UiScene.WorldRect(caret).X;
        // The field starts at 100 and is 400 wide, so 500 is its right edge. The text itself must
        // have moved left to make this possible.
        Assert.InRange(caretOnScreen, 100, 500);
        Assert.True(text.AnchoredPosition.X < home);

        // Moving the caret to the start brings the text back to where it lay before it slid.
        scene.Driver.Key(UiKey.Home);
        scene.Layout();
        Assert.Equal(home, text.AnchoredPosition.X, 0.01f);
        // A press elsewhere takes the focus, and the caret's object is then switched off.
        scene.Driver.Tap(new System.Numerics.Vector2(1200, 50));
        Assert.False(caret.GameObject.ActiveSelf);
    }
}
