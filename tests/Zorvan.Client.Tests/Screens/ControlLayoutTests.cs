/*
 * Follows an on-screen control layout from the ControlGroupSetting editor, through JSON records in
 * PlayerPreferences, to the controls that UiControlGroup places in a race. The converter and the
 * ControlLayoutRules clamps are tested as plain functions, while the editor tests open a real
 * scene in a TestHost through OpenEditor. RaceControls builds a bare target that shares nothing
 * with the editor but the stored preferences. A test that wants another screen size must set it
 * before the editor opens, since the default places depend on it.
 */
using System.Numerics;
using Zorvan.Client.Tests.Core;
using Zorvan.Engine;
using Zorvan.Engine.Content;
using Zorvan.Engine.Preferences;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Tests.Screens;

/// <summary>The control layout editor opened by its developer scene, its JSON records and the race's applier.</summary>
public sealed class ControlLayoutTests
{
    [Fact]
    public void A_record_round_trips_through_its_JSON_with_the_members_in_order()
    {
        var record = new RectTransformControlPropertyData
        {
            LocalPosition = new LayoutVector3(12.5f, -3f, 0f),
            SizeDelta = new LayoutVector2(160f, 140f),
            Pivot = new LayoutVector2(0f, 0f),
            AnchorMin = new LayoutVector2(0f, 0f),
            AnchorMax = new LayoutVector2(0f, 0f),
        };

        // The exact text is compared before the way back is tried, so a renamed or reordered
        // member fails here even if the round trip still works. Whole floats are written without a
        // fraction: -3f becomes -3.
        var json = RectTransformAndJsonConverter.RectTransformDataToJson(record);

        Assert.Equal("""{"LocalPosition":{"x":12.5,"y":-3,"z":0},"SizeDelta":{"x":160,"y":140},"Pivot":{"x":0,"y":0},"AnchorMin":{"x":0,"y":0},"AnchorMax":{"x":0,"y":0}}""", json);
        Assert.Equal(record, RectTransformAndJsonConverter.JsonToRectTransformData(json));
    }

    /// <summary>
    /// The refused texts are, in order: empty, not JSON, an array, a record with four members
    /// missing, a vector without z, a number given as a string, and 1e39, which is valid JSON but
    /// exceeds the largest float of about 3.4e38. Each must end in FormatException, the one type a
    /// caller has to expect.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("""{"LocalPosition":{"x":1,"y":2,"z":0}}""")]
    [InlineData("""{"LocalPosition":{"x":1,"y":2},"SizeDelta":{"x":1,"y":1},"Pivot":{"x":0,"y":0},"AnchorMin":{"x":0,"y":0},"AnchorMax":{"x":0,"y":0}}""")]
    [InlineData("""{"LocalPosition":{"x":"1","y":2,"z":0},"SizeDelta":{"x":1,"y":1},"Pivot":{"x":0,"y":0},"AnchorMin":{"x":0,"y":0},"AnchorMax":{"x":0,"y":0}}""")]
    [InlineData("""{"LocalPosition":{"x":1e39,"y":2,"z":0},"SizeDelta":{"x":1,"y":1},"Pivot":{"x":0,"y":0},"AnchorMin":{"x":0,"y":0},"AnchorMax":{"x":0,"y":0}}""")]
    public void A_text_that_is_not_a_whole_finite_record_is_refused(string text) =>
        Assert.Throws<FormatException>(() => RectTransformAndJsonConverter.JsonToRectTransformData(text));

    /// <summary>
    /// Each axis is clamped on its own between 60 and the screen's extent: (-50, 10) becomes (60,
    /// 60) and (5000, 900) becomes (1280, 720). NaN falls to the minimum and leaves the other axis
    /// alone.
    /// </summary>
    public static TheoryData<Vector2, Vector2> Sizes => new()
    {
        { new Vector2(160, 140), new Vector2(160, 140) },
        { new Vector2(-50, 10), new Vector2(60, 60) },
        { new Vector2(5000, 900), new Vector2(1280, 720) },
        { new Vector2(float.NaN, 100), new Vector2(60, 100) },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_control_is_never_smaller_than_a_finger_nor_larger_than_the_screen(Vector2 asked, Vector2 expected) =>
        Assert.Equal(expected, ControlLayoutRules.ClampSize(asked, new Vector2(1280, 720)));

    /// <summary>
    /// The position is the control's lower corner, so the upper limit is the screen less the 160 by
    /// 160 control: 1280 - 160 = 1120 and 720 - 160 = 560. An infinite coordinate goes to 0, not to
    /// the far edge.
    /// </summary>
    public static TheoryData<Vector2, Vector2> Positions => new()
    {
        { new Vector2(100, 100), new Vector2(100, 100) },
        { new Vector2(-30, -5), new Vector2(0, 0) },
        { new Vector2(1250, 700), new Vector2(1120, 560) },
        { new Vector2(float.PositiveInfinity, 10), new Vector2(0, 10) },
    };

    [Theory]
    [MemberData(nameof(Positions))]
    public void A_control_stays_wholly_on_screen(Vector2 asked, Vector2 expected) =>
        Assert.Equal(expected, ControlLayoutRules.ClampPosition(asked, new Vector2(160, 160), new Vector2(1280, 720)));

    /// <summary>
    /// Size is held between 60 and 360, and text that is no number counts as 60 for the size and 0
    /// for the offset. Size plus offset must be at least 20. A typed offset that breaks this is
    /// raised to the limit, as -290 becomes -280 at size 300, but a typed size that breaks it
    /// resets the offset to 0: 160 - 150 = 10 is too little, while 200 - 150 = 50 keeps -150.
    /// </summary>
    public static TheoryData<string, string, float, float, string> JoystickTyping => new()
    {
        // field, typed text, then the size, offset and offset field that result from size 300 and offset -150
        { "offset", "10", 300, 10, "-150" },
        { "offset", "-290", 300, -280, "-280" },
        { "offset", "abc", 300, 0, "-150" },
        { "size", "3", 60, 0, "0" },
        { "size", "400", 360, -150, "-150" },
        { "size", "200", 200, -150, "-150" },
        { "size", "160", 160, 0, "0" },
        { "size", "x", 60, 0, "0" },
    };

    [Theory]
    [MemberData(nameof(JoystickTyping))]
    public void Typing_the_joystick_size_or_offset_keeps_at_least_twenty_of_travel_and_the_stick_inside_its_area(string field, string typed, float size, float offset, string offsetField)
    {
        using var test = new TestHost();
        var editor = OpenEditor(test);
        var input = field == "size" ? editor.JoySizeInput! : editor.JoyOffsetInput!;

        // Setting Value stands for typing and runs the editor's correction at once; no frame is
        // stepped before the results are read.
        input.Value = typed;

        Assert.Equal(size, editor.JoystickSize);
        Assert.Equal(offset, editor.JoystickOffset);
        Assert.Equal(new Vector2(size + offset), editor.OffsetVisualizeRect!.SizeDelta);
        // A new size can change the offset, so the offset field is compared after each size case.
        // After a typed offset the field is compared only where the value was corrected, as with
        // -290.
        if (field == "size")
            Assert.Equal(offsetField, editor.JoyOffsetInput!.Value);
        else if (offset != float.Parse(typed == "abc" ? "0" : typed, System.Globalization.CultureInfo.InvariantCulture))
            Assert.Equal(offset.ToString(System.Globalization.CultureInfo.InvariantCulture), editor.JoyOffsetInput!.Value);
    }

    [Fact]
    public void First_use_opens_at_the_defaults_and_a_drag_keeps_the_grab_point_inside_the_screen()
    {
        using var test = new TestHost();
        var editor = OpenEditor(test);
        Assert.Equal(300, editor.JoystickSize);
        Assert.Equal(-150, editor.JoystickOffset);
        Assert.Equal(new Vector2(150), editor.OffsetVisualizeRect!.SizeDelta);
        var jump = editor.JumpButtonRect!.Rect;
        Assert.Equal(new Vector2(1080, 50), jump.AnchoredPosition);
        Assert.Equal(Vector2.Zero, jump.Pivot);

        var driver = new UiTestDriver(test.Ui);
        // The grab point lies 40 left of the centre, so a control that snapped its centre to the
        // pointer would end at x = 440 instead of 1080 - 600 = 480. Driver coordinates grow
        // downward and anchored ones upward, which is why -100 raises y from 50 to 150.
        var grab = driver.ScreenCenterOf(jump.GameObject) + new Vector2(-40, 0);
        driver.Drag(grab, grab + new Vector2(-600, -100));
        test.Step();
        Assert.Equal(new Vector2(480, 150), jump.AnchoredPosition);

        var handle = jump.Transform.Find("SizeHandle")!.GameObject;
        var corner = driver.ScreenCenterOf(handle);
        // Pulling the handle 400 left and 400 down asks for less than nothing on both axes, so
        // both stop at the minimum of 60.
        driver.Drag(corner, corner + new Vector2(-400, 400));
        test.Step();
        Assert.Equal(new Vector2(ControlLayoutRules.MinControlSize), jump.SizeDelta);

        // The button is now 60 wide, so the grab offset must stay below 30 to hit it. The target
        // lies far beyond the top right corner, which tests both upper limits at once.
        driver.Drag(driver.ScreenCenterOf(jump.GameObject) + new Vector2(-15, 15), new Vector2(2000, -500));
        test.Step();
        Assert.Equal(new Vector2(1280 - 60, 720 - 60), jump.AnchoredPosition);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2400, 1080)]
    public void The_buttons_open_at_the_right_edge_of_a_wide_screen_and_keep_that_place_as_their_default(int width, int height)
    {
        using var test = new TestHost();
        test.Ui.ScreenSize = new Vector2(width, height);
        var editor = OpenEditor(test);
        var jump = editor.JumpButtonRect!.Rect;
        var area = (RectTransform)jump.Parent!;

        // The pivot is the lower left corner, so position plus width gives the right edge, 40 from
        // the parent's edge: 1080 + 160 = 1240 on a 1280 wide screen. The width comes from the
        // parent, not from the screen size in pixels.
        Assert.Equal(area.Rect.Width - 40, jump.AnchoredPosition.X + jump.SizeDelta.X, 0.01f);
        Assert.Equal(50, jump.AnchoredPosition.Y, 0.01f);
        Assert.Equal(new Vector2(40, 40), editor.JoystickAreaRect!.Rect.AnchoredPosition);
        // Moving the button away first makes the reset do real work, and shows that it returns to
        // the place computed for this screen, not to a fixed x.
        editor.JumpButtonRect.SetPosition(new Vector3(10, 10, 0));
        editor.ResetToDefault();
        Assert.Equal(area.Rect.Width - 40, jump.AnchoredPosition.X + jump.SizeDelta.X, 0.01f);
    }

    [Fact]
    public void Save_and_reset_store_the_layout_that_the_race_applies_and_a_bad_record_is_logged_and_skipped()
    {
        using var test = new TestHost();
        var editor = OpenEditor(test);
        editor.ItemButtonRect!.SetPosition(new Vector3(500, 300, 0));
        editor.ItemButtonRect.SetSizeDelta(new Vector3(200, 180, 0));
        // 250 - 150 leaves 100 of travel, so the offset stays at -150 and both values can be
        // compared after the save.
        editor.JoySizeInput!.Value = "250";
        editor.SaveData();

        var race = RaceControls();
        race.SetControlRectTransform();
        Assert.Equal(new Vector2(500, 300), race.ItemButton!.AnchoredPosition);
        Assert.Equal(new Vector2(200, 180), race.ItemButton.SizeDelta);
        Assert.Equal((250f, -150f), race.JoystickProperty);

        // No SaveData follows, so the race can see the defaults only if the reset stores them
        // itself.
        editor.ResetToDefault();
        race.SetControlRectTransform();
        Assert.Equal(new Vector2(900, 50), race.ItemButton.AnchoredPosition);
        Assert.Equal(new Vector2(140, 140), race.ItemButton.SizeDelta);
        Assert.Equal((300f, -150f), race.JoystickProperty);

        PlayerPreferences.SetString(ControlGroupSetting.JumpKey, "{ not a record");
        // A position that no layout uses shows that the unreadable record left the button
        // untouched. The call must not throw, and the logged error must name the key.
        race.JumpButton!.AnchoredPosition = new Vector2(7, 8);
        race.SetControlRectTransform();
        Assert.Equal(new Vector2(7, 8), race.JumpButton.AnchoredPosition);
        Assert.Contains(test.Errors, line => line.Contains(ControlGroupSetting.JumpKey, StringComparison.Ordinal));
        Assert.Equal(new Vector2(900, 50), race.ItemButton.AnchoredPosition);
    }

    [Fact]
    public void The_developer_button_row_is_built_from_its_template_with_every_button_bound()
    {
        using var test = new TestHost();
        ScreenContent.Install(test.Host, MediaContent.Locate());
        ClientScreens.RegisterDeveloperScenes(ContentCatalog.Of(test.Host));
        test.Host.Scenes.LoadScene(ClientScreens.TestSceneName);
        TestScene? scene = null;
        // The scene's component appears some time after LoadScene returns, so the host is stepped
        // until the list holds one; the lambda keeps it in the outer variable.
        test.RunUntil(() => (scene = test.Host.Components.Of<TestScene>() is { Count: > 0 } found ? found[0] : null) is not null);
        test.Step();

        var buttons = new[] { scene!.B1, scene.B2, scene.B3, scene.B4 };
        Assert.Equal(["B1", "B2", "B3", "B4"], buttons.Select(b => b!.GetComponentInChildren<Zorvan.Engine.UI.Text>()!.Value));
        Assert.All(buttons, b => Assert.NotNull(b!.GetComponent<Zorvan.Engine.Theming.ThemedButton>()));
        new UiTestDriver(test.Ui).Click(scene.B4!.GameObject);
        test.Step();
        Assert.Empty(test.Errors);
    }

    private static ControlGroupSetting OpenEditor(TestHost test)
    {
        // Content and developer scenes must be registered before the load, which finds the scene
        // by name. The editor is created during the scene's setup, so CreatedControlGroupSetting
        // is read only once that has completed.
        ScreenContent.Install(test.Host, MediaContent.Locate());
        ClientScreens.RegisterDeveloperScenes(ContentCatalog.Of(test.Host));
        test.Host.Scenes.LoadScene(ClientScreens.ControlGroupTestSceneName);
        ControlGroupTestScene? scene = null;
        test.RunUntil(() => (scene = test.Host.Components.Of<ControlGroupTestScene>() is { Count: > 0 } found ? found[0] : null) is { Setup.IsCompleted: true });
        test.Step();
        test.Step();
        return scene!.CreatedControlGroupSetting!;
    }

    /// <summary>The race screen's controls in a landscape parent, laid out as its template has them.</summary>
    private static UiControlGroup RaceControls()
    {
        var canvas = UiFactory.Canvas("RaceCanvas", 0);
        var area = UiFactory.Rect("Controls", canvas.Transform).Stretch();
        RectTransform Button(string name)
        {
            var rect = UiFactory.Rect(name, area);
            // Zero anchors and pivot make AnchoredPosition the lower left corner, the same meaning
            // it has in the editor, so stored values can be compared directly.
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
            // 100 by 100 matches none of the sizes the tests expect, so a control that was never
            // laid out cannot pass.
            rect.SizeDelta = new Vector2(100, 100);
            return rect;
        }

        var group = canvas.AddComponent<UiControlGroup>();
        group.JoystickArea = Button("JoystickArea");
        group.Joystick = UiFactory.Rect("Joystick", group.JoystickArea);
        group.JumpButton = Button("Jump");
        group.ItemButton = Button("Item");
        group.DashButton = Button("Dash");
        group.AngryButton = Button("Angry");
        return group;
    }
}
