/*
 * Drives the pinch developer scene by writing touches and wheel steps straight into the input
 * devices and stepping frames. Open loads the scene from its template, and Finger writes one touch
 * at a time. The first test goes through the detector to the distance label; the second calls
 * SetRectTransform directly, because the detector gives its listeners no vector.
 */
using System.Numerics;
using Zorvan.Client.Tests.Core;
using Zorvan.Engine;
using Zorvan.Engine.Content;
using Zorvan.Engine.Input;

namespace Zorvan.Client.Tests.Screens;

/// <summary>The pinch developer scene from its template, with the touches and wheel steps the device layer would write.</summary>
public class PinchSceneTests
{
    [Fact]
    public void A_two_finger_pinch_and_a_wheel_step_show_their_amounts_and_the_start_logs_the_test_rectangle()
    {
        using var test = new TestHost();
        var scene = Open(test);
        var devices = InputSystem.Of(test.Host).Devices;
        // Mouse and touch are kept apart, so the wheel step later on does not arrive as a finger.
        devices.MouseAsTouch = false;
        var logged = test.LogSink.OfLevel(LogLevel.Info).Select(e => e.Message).ToList();
        Assert.Contains(logged, m => m.Contains("\"SizeDelta\":{\"x\":200,\"y\":200}", StringComparison.Ordinal));

        // Two fingers 100 px apart; the first (the one whose movement the zoom action follows) moves out 6, 4 and
        // 8 px. The pinch starts on the first move, and each later move is a step of ten times its change.
        var amounts = new List<float>();
        scene.PinchDetection!.OnSentPinchingAmount += amounts.Add;
        Finger(devices, 0, TouchPhase.Began, new Vector2(500, 300));
        Finger(devices, 1, TouchPhase.Began, new Vector2(600, 300));
        test.Step();
        // The second finger holds still, so the change in distance comes from the first alone.
        Finger(devices, 1, TouchPhase.Stationary, new Vector2(600, 300));
        // The distance goes from 100 to 106, 110 and 118. The first move only starts the pinch and
        // reports 0; the next two report 4 x 10 = 40 and 8 x 10 = 80.
        foreach (var x in new[] { 494, 490, 482 })
        {
            Finger(devices, 0, TouchPhase.Moved, new Vector2(x, 300));
            test.Step();
        }
        Finger(devices, 0, TouchPhase.Stationary, new Vector2(482, 300));
        test.Run(0.2);
        Assert.Equal([0f, 40f, 80f], amounts);
        Assert.Equal("80", scene.DistanceText!.Value);

        // Both fingers are lifted before the wheel turns, so the -3 below can come only from the
        // wheel.
        Finger(devices, 0, TouchPhase.Ended, new Vector2(482, 300));
        Finger(devices, 1, TouchPhase.Ended, new Vector2(600, 300));
        test.Step();
        devices.Mouse.Scroll = new Vector2(0, -3);
        test.Step();
        // The wheel is reset after one frame; left set, it would count as a new step in each later
        // frame.
        devices.Mouse.Scroll = Vector2.Zero;
        test.Run(0.2);
        Assert.Equal("-3", scene.DistanceText.Value);

        // The detector hands its listeners no pinch vector, so the test rectangle keeps its size.
        Assert.Equal(new Vector2(200, 200), scene.TestTransform!.SizeDelta);
        Assert.Empty(test.Errors);
    }

    /// <summary>
    /// The vector is added to the 200 by 200 start size and each side is held at zero on its own.
    /// For example, -250 + 200 = -50 becomes 0 while 5 + 200 = 205 is kept. The label shows the
    /// held size but the vector as it was given.
    /// </summary>
    [Theory]
    [InlineData(30, 10, 230, 210, "<230, 210>, <30, 10>")]
    [InlineData(-250, 5, 0, 205, "<0, 205>, <-250, 5>")]
    [InlineData(-40.5f, -400, 159.5f, 0, "<159.5, 0>, <-40.5, -400>")]
    public void A_pinch_vector_grows_the_test_rectangle_never_below_zero_and_shows_size_and_vector(float x, float y, float width, float height, string shown)
    {
        using var test = new TestHost();
        var scene = Open(test);

        test.Host.RunInContext(() => scene.SetRectTransform(new Vector2(x, y)));
        test.Step();

        Assert.Equal(new Vector2(width, height), scene.TestTransform!.SizeDelta);
        Assert.Equal(shown, scene.VectorText!.Value);
    }

    /// <summary>
    /// Content and developer scenes must be registered before the scene is loaded by name. The
    /// component turns up some frames later, and two more steps let it start before a test uses it.
    /// </summary>
    private static PinchSceneTest Open(TestHost test)
    {
        ScreenContent.Install(test.Host, MediaContent.Locate());
        ClientScreens.RegisterDeveloperScenes(ContentCatalog.Of(test.Host));
        test.Host.Scenes.LoadScene(PinchSceneTest.SceneName);
        PinchSceneTest? scene = null;
        test.RunUntil(() => (scene = test.Host.Components.Of<PinchSceneTest>() is { Count: > 0 } found ? found[0] : null) is not null);
        test.Step();
        test.Step();
        return scene!;
    }

    /// <summary>
    /// Writes one finger's state for the next frame; the caller steps the host afterwards.
    /// </summary>
    private static void Finger(InputDevices devices, int index, TouchPhase phase, Vector2 position)
    {
        ref var touch = ref devices.Touchscreen[index];
        // The movement is worked out first, while the touch still holds its old phase and
        // position. From 500 to 494 it gives -6; a finger just put down gets zero, whatever
        // position the slot held before.
        touch.Delta = touch.IsPressed && phase != TouchPhase.Began ? position - touch.Position : Vector2.Zero;
        touch.Phase = phase;
        touch.Position = position;
        touch.TouchId = index + 1;
    }
}
