/*
 * Exercises input actions from device state to values and phase events. A test enables a map or a
 * single action, sets fields on the simulated devices and calls asset.Update, which samples the
 * devices and raises the Started, Performed and Canceled callbacks. InputActionTests does this
 * with the shipped asset and records the callbacks in one shared list, whereas
 * InputActionKindTests uses a small embedded asset to compare action types. Nothing is reported
 * for a device change until Update runs, though disabling a map cancels held actions at once.
 */
using System.Numerics;
using Zorvan.Engine.Input;

namespace Zorvan.Engine.Tests.Input;

public class InputActionTests
{
    private readonly InputDevices devices = new();
    private readonly InputActionAsset asset;
    /// <summary>
    /// Callbacks of all actions in the order raised. xUnit builds a new instance per test, so the
    /// list, devices and asset start fresh; tests clear the list midway to look at one step alone.
    /// </summary>
    private readonly List<(string Action, InputActionPhase Phase, Vector2 Value)> events = [];

    public InputActionTests()
    {
        asset = PlayerInputAsset.Load(devices);
        // Subscribing to the whole asset, enabled or not, lets tests assert that an action stayed
        // silent as well as that it fired.
        foreach (var action in asset.Actions)
        {
            action.Started += c => events.Add((c.Action.Name, c.Phase, c.ReadValue<Vector2>()));
            action.Performed += c => events.Add((c.Action.Name, c.Phase, c.ReadValue<Vector2>()));
            action.Canceled += c => events.Add((c.Action.Name, c.Phase, c.ReadValue<Vector2>()));
        }
    }

    /// <summary>
    /// Throws on an unknown path, so a renamed action fails at the lookup and not as a null
    /// reference later.
    /// </summary>
    private InputAction Action(string path) => asset.FindAction(path, throwIfNotFound: true)!;

    /// <summary>
    /// Order counts in these comparisons. The joystick hat path is the one control the devices
    /// cannot resolve, so any second warning means that the asset or the path parser has changed.
    /// </summary>
    [Fact]
    public void Shipped_asset_has_the_three_maps_and_schemes_and_warns_only_about_the_joystick_hat()
    {
        Assert.Equal(["CharacterControl", "Zooming", "Panning"], asset.Maps.Select(m => m.Name));
        Assert.Equal(["Move", "Jump", "Look", "LookAxis", "Dash", "Angry", "UseItem"], asset.Maps[0].Actions.Select(a => a.Name));
        Assert.Equal(["Keyboard&Mouse", "Touch", "Gamepad"], asset.ControlSchemes.Select(s => s.Name));
        var warning = Assert.Single(asset.Warnings);
        Assert.Contains("CharacterControl/LookAxis", warning);
        Assert.Contains("<Joystick>/{Hatswitch}", warning);
    }

    /// <summary>
    /// Two held keys add up to (1, 1), which is normalised to length 1, about 0.707 per axis. The
    /// first non-zero Update raises Started and Performed together.
    /// </summary>
    [Fact]
    public void W_and_D_give_a_unit_diagonal_and_release_gives_zero_with_a_canceled_phase()
    {
        asset.FindActionMap("CharacterControl")!.Enable();
        var move = Action("Move");
        devices.Keyboard.SetKey(Key.W, true);
        devices.Keyboard.SetKey(Key.D, true);
        asset.Update();

        var value = move.ReadValue<Vector2>();
        Assert.Equal(1f, value.Length(), 5);
        Assert.Equal(value.X, value.Y, 5);
        Assert.Equal([InputActionPhase.Started, InputActionPhase.Performed], events.Where(e => e.Action == "Move").Select(e => e.Phase));

        // Dropping one key changes the value without reaching zero, so the action performs again;
        // only the last release cancels it and returns the phase to Waiting.
        devices.Keyboard.SetKey(Key.W, false);
        asset.Update();
        Assert.Equal(new Vector2(1, 0), move.ReadValue<Vector2>());
        Assert.Equal(InputActionPhase.Performed, events[^1].Phase);

        devices.Keyboard.SetKey(Key.D, false);
        asset.Update();
        Assert.Equal(Vector2.Zero, move.ReadValue<Vector2>());
        Assert.Equal(("Move", InputActionPhase.Canceled, Vector2.Zero), events[^1]);
        Assert.Equal(InputActionPhase.Waiting, move.Phase);
    }

    /// <summary>
    /// A deflection of 0.1 still reads as (1, 0) after normalising. With the up arrow also held the
    /// result is exactly (0, 1), not a blend: the key's full strength beats the stick's 0.1.
    /// </summary>
    [Fact]
    public void A_partly_deflected_stick_is_normalised_and_the_strongest_binding_wins()
    {
        asset.FindActionMap("CharacterControl")!.Enable();
        devices.Gamepad.LeftStick = new Vector2(0.1f, 0);
        asset.Update();
        Assert.Equal(new Vector2(1, 0), Action("Move").ReadValue<Vector2>());

        devices.Keyboard.SetKey(Key.UpArrow, true);
        asset.Update();
        Assert.Equal(new Vector2(0, 1), Action("Move").ReadValue<Vector2>());
    }

    [Fact]
    public void Disabling_while_held_cancels_and_reenabling_reports_a_deflected_stick_but_not_a_held_button()
    {
        var map = asset.FindActionMap("CharacterControl")!;
        map.Enable();
        devices.Keyboard.SetKey(Key.Space, true);
        devices.Gamepad.LeftStick = new Vector2(0, 1);
        asset.Update();
        Assert.True(Action("Jump").IsPressed());

        events.Clear();
        // Disabling raises Canceled with a zero value immediately, without waiting for an Update.
        map.Disable();
        Assert.Contains(("Jump", InputActionPhase.Canceled, Vector2.Zero), events);
        Assert.Contains(("Move", InputActionPhase.Canceled, Vector2.Zero), events);
        Assert.False(Action("Jump").IsPressed());

        // The devices have not changed since before the disable. Move starts again from the held
        // stick, while Jump ignores a space key that was already down.
        events.Clear();
        map.Enable();
        asset.Update();
        Assert.DoesNotContain(events, e => e.Action == "Jump");
        Assert.Contains(("Move", InputActionPhase.Started, new Vector2(0, 1)), events);
        Assert.False(Action("Jump").ReadValue<bool>());

        // Releasing the ignored key must raise nothing either, as no press was reported. Only the
        // next fresh press starts Jump, and a button read as a vector gives 1 in X.
        devices.Keyboard.SetKey(Key.Space, false);
        asset.Update();
        Assert.DoesNotContain(events, e => e.Action == "Jump");
        devices.Keyboard.SetKey(Key.Space, true);
        asset.Update();
        Assert.Contains(("Jump", InputActionPhase.Started, new Vector2(1, 0)), events);
    }

    /// <summary>
    /// Enabling works per map: space is held, yet Jump stays silent because only Zooming is on. The
    /// scroll value of 120 arrives unscaled.
    /// </summary>
    [Fact]
    public void Disabled_map_reports_nothing_and_other_maps_stay_as_they_are()
    {
        asset.FindActionMap("Zooming")!.Enable();
        devices.Keyboard.SetKey(Key.Space, true);
        devices.Mouse.Scroll = new Vector2(0, 120);
        asset.Update();
        Assert.DoesNotContain(events, e => e.Action == "Jump");
        Assert.Equal(new Vector2(0, 120), Action("Zooming/Scroll").ReadValue<Vector2>());
    }

    /// <summary>
    /// The delta (3, 4) has length 5, so it normalises to (0.6, 0.8) and scales by 15 and 2.5 to
    /// (9, 2).
    /// </summary>
    [Fact]
    public void Panning_normalises_and_scales_and_follows_an_overridden_finger()
    {
        var panning = Action("Panning/Panning");
        panning.Enable();
        devices.Touchscreen[0].Phase = TouchPhase.Moved;
        devices.Touchscreen[0].Delta = new Vector2(3, 4);
        asset.Update();
        Assert.Equal(new Vector2(0.6f * 15, 0.8f * 2.5f), panning.ReadValue<Vector2>());

        // An override changes the control that is read but leaves the declared Path alone. Finger
        // 0 keeps its old delta, so (-15, 0) can only come from finger 1.
        panning.ApplyBindingOverride(0, "<Touchscreen>/touch1/delta");
        Assert.Equal("<Touchscreen>/touch0/delta", panning.Bindings[0].Path);
        devices.Touchscreen[1].Phase = TouchPhase.Moved;
        devices.Touchscreen[1].Delta = new Vector2(-2, 0);
        asset.Update();
        Assert.Equal(new Vector2(-15, 0), panning.ReadValue<Vector2>());

        // A path that resolves to no control is not an exception: the action reads zero and the
        // asset gains a warning while running.
        panning.ApplyBindingOverride(0, "<Touchscreen>/touch-1/delta");
        asset.Update();
        Assert.Equal(Vector2.Zero, panning.ReadValue<Vector2>());
        Assert.Contains(asset.Warnings, w => w.Contains("touch-1"));
    }

    /// <summary>
    /// The second finger acts as a modifier. It counts as down even when Stationary, and the value
    /// returned is still the first finger's delta, unnormalised.
    /// </summary>
    [Fact]
    public void Pinching_reads_the_touch_delta_only_while_two_fingers_are_down()
    {
        var pinching = Action("Zooming/Pinching");
        pinching.Enable();
        devices.Touchscreen[0].Phase = TouchPhase.Moved;
        devices.Touchscreen[0].Delta = new Vector2(5, 0);
        asset.Update();
        Assert.Equal(Vector2.Zero, pinching.ReadValue<Vector2>());

        devices.Touchscreen[1].Phase = TouchPhase.Stationary;
        asset.Update();
        Assert.Equal(new Vector2(5, 0), pinching.ReadValue<Vector2>());
    }

    /// <summary>
    /// A stick pushed to -0.8 presses the button, so the sign does not matter. Stick and mouse swap
    /// before the same Update, so the action never sees a released state and Started is raised
    /// once.
    /// </summary>
    [Fact]
    public void Look_button_is_pressed_by_the_right_stick_or_the_right_mouse_button()
    {
        var look = Action("Look");
        look.Enable();
        devices.Gamepad.RightStick = new Vector2(-0.8f, 0);
        asset.Update();
        Assert.True(look.IsPressed());
        devices.Gamepad.RightStick = Vector2.Zero;
        devices.Mouse.RightButton = true;
        asset.Update();
        Assert.True(look.IsPressed());
        Assert.Equal(1, events.Count(e => e is { Action: "Look", Phase: InputActionPhase.Started }));
    }

    /// <summary>
    /// Space belongs to a scheme other than Gamepad and is filtered out, while the Z binding
    /// carries no group and passes whatever the mask.
    /// </summary>
    [Fact]
    public void Binding_mask_keeps_ungrouped_bindings_and_drops_other_schemes()
    {
        asset.BindingMask = "Gamepad";
        var jump = Action("Jump");
        jump.Enable();
        devices.Keyboard.SetKey(Key.Space, true);
        asset.Update();
        Assert.False(jump.IsPressed());
        devices.Keyboard.SetKey(Key.Z, true);
        asset.Update();
        Assert.True(jump.IsPressed());
    }

    /// <summary>
    /// Successive calls with the button held give Began, then Moved with the mouse's delta, and the
    /// call after release gives Ended, which already counts as not pressed.
    /// </summary>
    [Fact]
    public void Mouse_acts_as_finger_zero_when_no_finger_is_down()
    {
        devices.Mouse.Position = new Vector2(10, 20);
        devices.Mouse.LeftButton = true;
        devices.ApplyMouseAsTouch(realTouchActive: false);
        Assert.Equal(TouchPhase.Began, devices.Touchscreen[0].Phase);
        devices.Mouse.Delta = new Vector2(4, 0);
        devices.Mouse.Position = new Vector2(14, 20);
        devices.ApplyMouseAsTouch(false);
        Assert.Equal(TouchPhase.Moved, devices.Touchscreen[0].Phase);
        Assert.Equal(new Vector2(4, 0), devices.Touchscreen[0].Delta);
        devices.Mouse.LeftButton = false;
        devices.ApplyMouseAsTouch(false);
        Assert.Equal(TouchPhase.Ended, devices.Touchscreen[0].Phase);
        Assert.False(devices.Touchscreen[0].IsPressed);
    }
}

/// <summary>
/// Compares a Value action that skips the initial state check, a PassThrough action and a composite
/// axis that does check, all in one asset so that their events can be told apart by name.
/// </summary>
public class InputActionKindTests
{
    private const string Asset = """
    { "name": "Kinds", "maps": [ { "name": "M", "id": "m", "actions": [
        { "name": "Steer", "type": "Value", "id": "a1", "initialStateCheck": false },
        { "name": "Raw", "type": "PassThrough", "id": "a2" },
        { "name": "Axis", "type": "Value", "id": "a3", "initialStateCheck": true } ],
      "bindings": [
        { "name": "", "id": "b1", "path": "<Gamepad>/leftStick", "action": "Steer" },
        { "name": "", "id": "b2", "path": "<Mouse>/delta", "action": "Raw" },
        { "name": "lr", "id": "b3", "path": "1DAxis", "action": "Axis", "isComposite": true },
        { "name": "negative", "id": "b4", "path": "<Keyboard>/a", "action": "Axis", "isPartOfComposite": true },
        { "name": "positive", "id": "b5", "path": "<Keyboard>/d", "action": "Axis", "isPartOfComposite": true } ] } ] }
    """;

    [Fact]
    public void Value_without_initial_check_waits_for_a_change_and_pass_through_performs_on_every_change()
    {
        var devices = new InputDevices();
        var asset = InputActionAsset.FromJson(Asset, devices);
        Assert.Empty(asset.Warnings);
        var phases = new List<string>();
        foreach (var action in asset.Actions)
        {
            action.Started += c => phases.Add($"{c.Action.Name} started");
            action.Performed += c => phases.Add($"{c.Action.Name} performed {c.ReadValue<Vector2>().X}");
            action.Canceled += c => phases.Add($"{c.Action.Name} canceled");
        }
        // Both controls are active before enabling. Axis reports its held key in the first Update,
        // while Steer treats the 0.5 deflection as its starting point and stays silent.
        devices.Gamepad.LeftStick = new Vector2(0.5f, 0);
        devices.Keyboard.SetKey(Key.D, true);
        asset.Enable();
        asset.Update();
        Assert.Equal(["Axis started", "Axis performed 1"], phases);

        phases.Clear();
        devices.Gamepad.LeftStick = new Vector2(0.7f, 0);
        devices.Mouse.Delta = new Vector2(3, 0);
        asset.Update();
        // The same delta again is no change, so this Update adds no Raw event.
        devices.Mouse.Delta = new Vector2(3, 0);
        asset.Update();
        // PassThrough has no cancel step, so returning to zero is reported as "performed 0".
        // Holding both keys sums the axis to -1 + 1 = 0, which cancels Axis even though neither
        // key was released.
        devices.Mouse.Delta = Vector2.Zero;
        devices.Keyboard.SetKey(Key.A, true);
        asset.Update();
        Assert.Equal(["Steer started", "Steer performed 0.7", "Raw performed 3", "Raw performed 0", "Axis canceled"], phases);
    }
}
