/*
 * Checks that the race HUD places its buttons and joystick from the player's stored preferences,
 * first with records written directly and then through the editor opened from the pause menu.
 * Preferences are written inside Do, so they land in the tested game's own store, and positions
 * are read back from the live HUD. Presses and drags come from a UiTestDriver, with world steps
 * between them so that the game can react. RaceSceneTests supplies the way into a race and access
 * to its screen.
 */
using System.Numerics;
using Zorvan.Client.Screens;
using Zorvan.Engine;
using Zorvan.Engine.Preferences;
using Zorvan.Engine.UI;
using Zorvan.Shared;
using State = Zorvan.Client.Core.SceneNavigator.SceneState;

namespace Zorvan.Client.Tests.Match;

/// <summary>The race screen's on-screen controls placed by the player's stored control layout, in a headless game against the real servers.</summary>
public class RaceControlLayoutTests
{
    // A record as the control-layout editor stores it: anchored and pivoted at the lower left corner.
    private static string Record(Vector2 position, Vector2 size) => RectTransformAndJsonConverter.RectTransformDataToJson(new RectTransformControlPropertyData
    {
        LocalPosition = new LayoutVector3(position.X, position.Y, 0),
        SizeDelta = LayoutVector2.From(size),
        Pivot = LayoutVector2.From(Vector2.Zero),
        AnchorMin = LayoutVector2.From(Vector2.Zero),
        AnchorMax = LayoutVector2.From(Vector2.Zero),
    });

    [Fact]
    public void The_controls_stand_where_the_stored_layout_puts_them_a_press_there_jumps_and_a_new_layout_applies_when_asked()
    {
        using var world = MatchWorld.Start();
        var anna = world.NewGuest("Anna");
        // Stored before the room opens, so the layout is already there when the race screen is
        // built.
        anna.Do(() =>
        {
            PlayerPreferences.SetString(ControlGroupSetting.JumpKey, Record(new Vector2(200, 300), new Vector2(120, 120)));
            // Off the screen: held inside it.
            PlayerPreferences.SetString(ControlGroupSetting.ItemKey, Record(new Vector2(5000, -40), new Vector2(100, 100)));
            PlayerPreferences.SetString(ControlGroupSetting.AngryKey, Record(new Vector2(600, 20), new Vector2(110, 110)));
            // Text that cannot be parsed must cost the dash ring alone its stored place; the other
            // controls still take theirs.
            PlayerPreferences.SetString(ControlGroupSetting.DashKey, "{ not a record");
            // The joystick has no record like the buttons: its size and offset are two separate
            // floats.
            PlayerPreferences.SetFloat(ControlGroupSetting.JoySizeKey, 240);
            PlayerPreferences.SetFloat(ControlGroupSetting.JoyOffsetKey, -100);
        });
        world.OpenRoom(anna);
        RaceSceneTests.EnterOnMatchStart(anna);
        anna.Await(() => anna.Network.SentStartMatchAsync());
        world.RunUntil(() => RaceSceneTests.Screen(anna) == State.Game && RaceSceneTests.Scene(anna).Stage is not null && anna.Game.SceneNavigator.LoadingBar is null, "the race screen");

        var hud = RaceSceneTests.Scene(anna).GameSceneUi!;
        var layout = hud.UiControlGroup!;
        var controls = (RectTransform)layout.Transform;
        var screen = controls.Rect.Size;
        Assert.Equal(new Vector2(200, 300), layout.JumpButton!.AnchoredPosition);
        Assert.Equal(new Vector2(120, 120), layout.JumpButton.SizeDelta);
        // Both axes are clamped so that the whole button stays visible: x stops at the width less
        // the button's own 100, which turns 5000 into 1180 on a 1280 wide rect, and y rises from
        // -40 to 0.
        Assert.Equal(new Vector2(screen.X - 100, 0), layout.ItemButton!.AnchoredPosition);
        Assert.Equal(new Vector2(600, 20), layout.AngryButton!.AnchoredPosition);
        // The unreadable record leaves the dash ring where the screen's template has it, with one error naming it.
        Assert.Equal(new Vector2(1, 0), layout.DashButton!.AnchorMin);
        // The negative x counts leftward from the right edge, because the template anchors the
        // ring at the lower right, while stored records anchor at the lower left.
        Assert.Equal(new Vector2(-206, 30), layout.DashButton.AnchoredPosition);
        Assert.Contains(world.LogSink.Entries, e => e.Message.Contains(ControlGroupSetting.DashKey, StringComparison.Ordinal));
        Assert.Equal((240f, -100f), layout.JoystickProperty);
        Assert.Equal(new Vector2(240, 240), layout.Joystick!.SizeDelta);
        // The gauge and item widgets moved with their controls: the HUD's references are those same objects.
        Assert.Same(layout.AngryButton.GameObject, hud.GaugeAngryUis.Single(g => g.gaugeType == GaugeType.Angry).GameObject);
        Assert.Same(layout.ItemButton.GameObject, hud.UseItemButtonUi!.GameObject);

        var racer = RaceSceneTests.RaceUnderWay(world, anna);
        world.Run(0.5);
        var driver = new UiTestDriver(UiSystem.For(anna.Host));
        Vector2 jumpAt = default;
        anna.Do(() => jumpAt = driver.ScreenCenterOf(layout.JumpButton.GameObject));
        // Where the stored layout put it: 200 + 60 from the left, 300 + 60 up from the bottom (a 1280 x 720 screen).
        Assert.Equal(new Vector2(260, 720 - 360), jumpAt);
        // The press is held while frames run until the racer's input reports the jump, and only
        // then released.
        anna.Do(() => driver.Press(jumpAt));
        world.RunUntil(() => racer.PlayerData!.Input!.IsJumping, "the jump from the moved button");
        anna.Do(() => driver.Release(jumpAt));

        // The second layout is written during the race and applied by ChangeControlGroup. The dash
        // record is readable this time, so the ring leaves its template place and its anchor moves
        // from (1, 0) to (0, 0).
        anna.Do(() =>
        {
            PlayerPreferences.SetString(ControlGroupSetting.JumpKey, Record(new Vector2(400, 100), new Vector2(150, 150)));
            PlayerPreferences.SetString(ControlGroupSetting.DashKey, Record(new Vector2(700, 100), new Vector2(132, 132)));
            hud.ChangeControlGroup();
        });
        Assert.Equal(new Vector2(400, 100), layout.JumpButton.AnchoredPosition);
        Assert.Equal(new Vector2(700, 100), layout.DashButton.AnchoredPosition);
        Assert.Equal(Vector2.Zero, layout.DashButton.AnchorMin);
    }

    [Fact]
    public void The_pause_menu_s_control_layout_opens_the_editor_over_the_race_and_its_saved_layout_moves_the_race_controls()
    {
        using var world = MatchWorld.Start();
        var anna = world.NewGuest("Anna");
        RaceSceneTests.StartRace(world, anna);
        var hud = RaceSceneTests.Scene(anna).GameSceneUi!;
        var pause = hud.SettingButtonUi!;
        var menu = pause.GameSettingCanvasGroup!;
        var jump = hud.UiControlGroup!.JumpButton!;
        // Kept to prove at the end that the saved layout really moved the button, and that the
        // positions did not match from the start.
        var before = jump.AnchoredPosition;
        var driver = new UiTestDriver(UiSystem.For(anna.Host));
        // Runs one frame after each click, so the game has processed it before the test goes on.
        void Tap(Button button)
        {
            anna.Do(() => driver.Click(button.GameObject));
            world.Step();
        }

        Tap(pause.GameSettingButton!);
        // The menu has to be fully shown and catching raycasts before a tap on one of its buttons
        // can count.
        world.RunUntil(() => menu.Alpha == 1f && menu.BlocksRaycasts, "the pause menu");
        Tap(pause.GameSettingPanel!.ControlSettingButton!);
        world.RunUntil(() => pause.CreatedControlGroupSetting is not null, "the control editor");
        var editor = pause.CreatedControlGroupSetting!;
        // The menu stays open behind the editor but is invisible and lets raycasts through, so it
        // cannot catch the drag meant for the editor.
        Assert.Equal(0f, menu.Alpha);
        Assert.False(menu.BlocksRaycasts);

        // The player drags the editor's jump button left and up, saves and leaves.
        var handle = editor.JumpButtonRect!.Rect;
        var start = handle.AnchoredPosition;
        anna.Do(() =>
        {
            // The grab point lies 20 to the left of the button's centre. The button must move by
            // the pointer's travel, and a handle that snapped its centre to the pointer would end
            // up 20 off.
            var grab = driver.ScreenCenterOf(handle.GameObject) + new Vector2(-20, 0);
            driver.Drag(grab, grab + new Vector2(-300, -120));
        });
        world.Step();
        var moved = handle.AnchoredPosition;
        // Screen y grows downward and anchored y upward, so a pointer travel of (-300, -120)
        // becomes a move of (-300, +120).
        Assert.Equal(start + new Vector2(-300, 120), moved);
        Tap(editor.SaveButton!);
        Tap(editor.LeaveButton!);
        // Leaving both clears the pause button's reference to the editor and shows the menu again,
        // so both are waited for.
        world.RunUntil(() => pause.CreatedControlGroupSetting is null && menu.Alpha == 1f, "the menu back after the editor");
        world.Step();
        // A cleared reference does not prove that the editor object was destroyed, so that is
        // checked separately, one frame later.
        Assert.False(editor.IsAlive());

        // The race's own jump button now stands where the editor saved it, in the same race.
        Assert.NotEqual(before, jump.AnchoredPosition);
        // The editor's handle and the race's button share one coordinate system, so the saved
        // position must match exactly, without conversion.
        Assert.Equal(moved, jump.AnchoredPosition);
        Assert.Equal(State.Game, RaceSceneTests.Screen(anna));
        Tap(pause.GameSettingPanel.ResumeButton!);
        // Resuming hides the menu again within the single frame that Tap runs.
        Assert.Equal(0f, menu.Alpha);
    }
}
