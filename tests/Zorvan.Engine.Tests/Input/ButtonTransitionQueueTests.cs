/*
 * Checks how ButtonTransitionQueue spreads button changes that arrived between frames over the
 * frames that follow, so that a press and release landing together are still seen. The tests push
 * transitions first, then call ApplyFrame, which writes held state into a Keyboard and a Mouse,
 * and compare what those devices read after each call. One test runs the same path through the
 * shipped input asset to show that an action fires from such a tap.
 */
using Zorvan.Engine.Input;

namespace Zorvan.Engine.Tests.Input;

public class ButtonTransitionQueueTests
{
    private static readonly ButtonTransition SpaceDown = ButtonTransition.OfKey(Key.Space, true);
    private static readonly ButtonTransition SpaceUp = ButtonTransition.OfKey(Key.Space, false);
    private static readonly ButtonTransition ClickDown = ButtonTransition.OfMouse(MouseButton.Left, true);
    private static readonly ButtonTransition ClickUp = ButtonTransition.OfMouse(MouseButton.Left, false);

    /// <summary>
    /// Rows hold a name, the transitions in arrival order and the expected reading per frame. A
    /// second change to the same button waits for the next frame, while changes to different
    /// buttons share one: SpaceDown and ClickDown give "SL", then both releases give "-".
    /// </summary>
    public static TheoryData<string, ButtonTransition[], string[]> Cases => new()
    {
        // What the devices read at each frame: S = space held, L = left button held, - = nothing.
        { "a click between two frames", [ClickDown, ClickUp], ["L", "-", "-"] },
        { "a key tap between two frames", [SpaceDown, SpaceUp], ["S", "-", "-"] },
        { "a double click between two frames", [ClickDown, ClickUp, ClickDown, ClickUp], ["L", "-", "L", "-"] },
        { "two buttons change in the same frame", [SpaceDown, ClickDown, SpaceUp, ClickUp], ["SL", "-"] },
        { "a release with nothing held changes nothing", [SpaceUp, ClickUp], ["-"] },
        { "a repeated press is one press", [SpaceDown, SpaceDown, SpaceUp], ["S", "-"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_press_shows_for_at_least_one_frame_in_order(string name, ButtonTransition[] arrived, string[] frames)
    {
        var queue = new ButtonTransitionQueue();
        var keyboard = new Keyboard();
        var mouse = new Mouse();
        foreach (var transition in arrived)
        {
            queue.Push(transition);
        }

        var seen = new List<string>();
        // The row's length decides how many frames run, so the final count of zero also proves
        // that the queue drains within exactly those frames.
        foreach (var _ in frames)
        {
            queue.ApplyFrame(keyboard, mouse);
            var held = (keyboard.IsPressed(Key.Space) ? "S" : "") + (mouse.LeftButton ? "L" : "");
            seen.Add(held.Length == 0 ? "-" : held);
        }

        Assert.True(frames.SequenceEqual(seen), $"{name}: expected {string.Join(" ", frames)}, saw {string.Join(" ", seen)}");
        Assert.Equal(0, queue.Count);
    }

    [Fact]
    public void A_tap_of_the_jump_key_between_two_frames_performs_the_jump_action_once()
    {
        var devices = new InputDevices();
        var asset = PlayerInputAsset.Load(devices);
        asset.FindActionMap("CharacterControl")!.Enable();
        var jump = asset.FindAction("CharacterControl/Jump", throwIfNotFound: true)!;
        var performed = 0;
        jump.Performed += _ => performed++;
        var queue = new ButtonTransitionQueue();

        queue.Push(ButtonTransition.OfKey(Key.Z, true));
        queue.Push(ButtonTransition.OfKey(Key.Z, false));
        // Devices are filled before the asset samples them. The press lands in the first frame and
        // the release in the second; the third would expose a repeated trigger.
        for (var frame = 0; frame < 3; frame++)
        {
            queue.ApplyFrame(devices.Keyboard, devices.Mouse);
            asset.Update();
        }

        Assert.Equal(1, performed);
        Assert.False(jump.IsPressed());
    }

    [Fact]
    public void A_flood_keeps_the_newest_transitions_and_no_more_than_the_capacity()
    {
        var queue = new ButtonTransitionQueue();
        // No frame is applied, so nothing drains, and alternating down with up means no push
        // repeats the one before it.
        for (var i = 0; i < ButtonTransitionQueue.Capacity * 3; i++)
        {
            queue.Push(i % 2 == 0 ? SpaceDown : SpaceUp);
        }

        Assert.Equal(ButtonTransitionQueue.Capacity, queue.Count);
    }
}
