/*
 * Presses keys and gamepad controls on a test course and checks what arrives in the racer's input
 * record after a step. Device state is set first, Step then carries it into the record, and
 * SetInputState cuts that link and restores it. The last theory leaves the racer out: it removes a
 * map or an action from the game's actions file in memory and checks that building PlayerInput
 * from the result fails with a useful name.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Zorvan.Client.Tests.Core;
using Zorvan.Engine.Input;

namespace Zorvan.Client.Tests.Race;

/// <summary>The player's devices reach the racer's input record through the game's own actions file.</summary>
public class RacerInputTests
{
    /// <summary>
    /// Two keys at right angles give 1/√2, about 0.7071, on each axis, so a diagonal has length 1
    /// and is no faster than a single key.
    /// </summary>
    public static TheoryData<Key[], float, float> KeyCases() => new()
    {
        { [Key.W, Key.D], 0.70710677f, 0.70710677f },
        { [Key.UpArrow], 0, 1 },
        { [Key.LeftArrow, Key.DownArrow], -0.70710677f, -0.70710677f },
        { [Key.A], -1, 0 },
    };

    [Theory]
    [MemberData(nameof(KeyCases))]
    public void Movement_keys_give_a_unit_direction(Key[] keys, float x, float y)
    {
        using var course = new RacerCourse();
        foreach (var key in keys)
        {
            course.Key(key, true);
        }

        course.Step();

        Assert.Equal(x, course.Input.CurrentMovementInput.X, 4);
        Assert.Equal(y, course.Input.CurrentMovementInput.Y, 4);
        Assert.True(course.Input.IsMovementPressed);
        foreach (var key in keys)
        {
            course.Key(key, false);
        }

        course.Step();
        Assert.Equal(Vector2.Zero, course.Input.CurrentMovementInput);
        Assert.False(course.Input.IsMovementPressed);
    }

    [Fact]
    public void The_gamepads_left_stick_steers_at_full_length_and_its_south_button_jumps()
    {
        using var course = new RacerCourse();
        course.Settle();
        course.Devices.Gamepad.LeftStick = new Vector2(0.3f, 0);
        course.Devices.Gamepad.SetButton(GamepadButton.South, true);
        course.Step();

        // A deflection of 0.3 comes out as 1: the stick's direction is kept and its strength
        // dropped, so a light push does not mean a slower run.
        Assert.Equal(new Vector2(1, 0), course.Input.CurrentMovementInput);
        Assert.True(course.Input.IsJumpPressed);
        Assert.True(course.Input.IsJumping);
    }

    [Fact]
    public void Input_off_with_jump_held_leaves_a_fresh_record_and_a_racer_at_rest_and_on_again_reports_the_stick_not_the_jump()
    {
        using var course = new RacerCourse();
        course.Settle();
        course.Devices.Gamepad.LeftStick = new Vector2(0, 1);
        course.Run(0.5);
        course.Key(Key.Space, true);
        course.Step();
        Assert.True(course.Control.MoveSpeed > 1);

        // The assertions up to the next Step hold without one, so switching off must reset the
        // record and stop the racer within this call.
        course.Test.Host.RunInContext(() => course.Racer.SetInputState(false));
        Assert.False(course.Input.IsJumpPressed);
        Assert.True(course.Input.IsJumpReleased);
        Assert.True(course.Input.IsUseItemReleased);
        Assert.Equal(Vector2.Zero, course.Input.CurrentMovementInput);
        Assert.Equal(0, course.Control.MoveSpeed);
        Assert.Equal((0f, 0f), (course.Input.CurrentMovement.X, course.Input.CurrentMovement.Z));
        // The stick is still pushed during these steps, and its value must not reach the record
        // while input is off.
        course.Step(3);
        Assert.Equal(Vector2.Zero, course.Input.CurrentMovementInput);

        course.Test.Host.RunInContext(() => course.Racer.SetInputState(true));
        // Stick and Space are both still held here. The stick's position is taken up again at
        // once, but the jump needs a new press, or the racer would leap as soon as input returns.
        course.Step();
        Assert.Equal(new Vector2(0, 1), course.Input.CurrentMovementInput);
        Assert.False(course.Input.IsJumpPressed);
    }

    [Theory]
    [InlineData("Zooming", null, "Zooming")]
    [InlineData("CharacterControl", "Jump", "Jump")]
    [InlineData("Panning", "Panning", "Panning")]
    public void An_actions_file_missing_a_map_or_action_fails_naming_it(string map, string? action, string named)
    {
        using var test = new TestHost();
        var json = JsonNode.Parse(File.ReadAllText(Path.Combine(MediaContent.Locate()!, PlayerInput.AssetFile)))!;
        var maps = json["maps"]!.AsArray();
        var owner = maps.First(m => (string?)m!["name"] == map)!;
        // Without an action the whole map goes and the error must name the map; otherwise the map
        // stays and the action inside it is the one to be named.
        if (action is null)
        {
            maps.Remove(owner);
        }
        else
        {
            var actions = owner["actions"]!.AsArray();
            actions.Remove(actions.First(a => (string?)a!["name"] == action));
        }

        var error = Assert.Throws<KeyNotFoundException>(() => test.Host.RunInContext(() => new PlayerInput(json.ToJsonString())));

        // The quotes are part of the match, so the name must appear quoted in the message and not
        // merely as part of another word.
        Assert.Contains("'" + named + "'", error.Message, StringComparison.Ordinal);
    }
}
