/*
 * Checks DeveloperScene.TakeSwitch, which takes the argument array by ref: it returns the scene
 * name and leaves the caller the remaining arguments in their order. Without the switch it returns
 * null and no error, so a null name alone does not mean failure; the error has to be looked at
 * too.
 */
namespace Zorvan.Desktop.Tests;

public class DeveloperSceneSwitchTests
{
    [Theory]
    [InlineData(new string[0], null, new string[0])]
    [InlineData(new[] { "--developer-scene", "PinchSceneTest", "--screenshot", "a.png" }, "PinchSceneTest", new[] { "--screenshot", "a.png" })]
    [InlineData(new[] { "--frames", "3", "--developer-scene", "ControlGroupTestScene" }, "ControlGroupTestScene", new[] { "--frames", "3" })]
    [InlineData(new[] { "--developer-scene", "TestScene" }, "TestScene", new string[0])]
    public void The_switch_and_its_scene_name_are_taken_out_of_the_arguments(string[] args, string? scene, string[] left)
    {
        var name = DeveloperScene.TakeSwitch(ref args, out var error);

        Assert.Null(error);
        Assert.Equal(scene, name);
        Assert.Equal(left, args);
    }

    [Theory]
    [InlineData(new[] { "--developer-scene" }, "needs a scene name")]
    [InlineData(new[] { "--developer-scene", "--screenshot", "a.png" }, "needs a scene name")]
    [InlineData(new[] { "--developer-scene", "Nope" }, "There is no developer scene 'Nope'")]
    public void A_missing_or_unknown_name_gives_a_message_naming_the_scenes_there_are(string[] args, string message)
    {
        var name = DeveloperScene.TakeSwitch(ref args, out var error);

        Assert.Null(name);
        Assert.Contains(message, error);
        // The message has to list these three scenes both when the name is missing and when it is
        // unknown.
        Assert.All(new[] { "ControlGroupTestScene", "TestScene", "PinchSceneTest" }, known => Assert.Contains(known, error));
    }
}
