/*
 * Checks how input action JSON is read: what is reported, what is dropped and what still works
 * afterwards. A deliberately faulty asset goes through InputActionAsset.FromJson, whose warnings
 * are compared with the log callback and a list of expected fragments, and the surviving actions
 * are then driven through the devices. Text that cannot be an asset at all must throw instead of
 * warn. Processor lists are parsed and run on their own, without an asset.
 */
using System.Numerics;
using Zorvan.Engine.Input;

namespace Zorvan.Engine.Tests.Input;

public class InputActionAssetReaderTests
{
    /// <summary>
    /// Faults sit beside valid entries, and position matters: the first "up" part comes before the
    /// composite and is orphaned, while the second follows "WASD" and belongs to it. The bare 42
    /// stands where an object is required.
    /// </summary>
    private const string Broken = """
    {
      "name": "Broken",
      "maps": [
        { "name": "Main", "id": "m1",
          "actions": [
            { "name": "Move", "type": "Value", "id": "a1", "processors": "NormalizeVector2,Wobble(x=1)" },
            { "name": "Fire", "type": "Trigger", "id": "a2" },
            { "name": "Jump", "type": "Button", "id": "a3", "interactions": "Press" }
          ],
          "bindings": [
            { "name": "", "id": "b1", "path": "<Keyboard>/space", "action": "Jump", "interactions": "Hold(duration=1)" },
            { "name": "", "id": "b2", "path": "<Keyboard>/q", "action": "Jmup" },
            { "name": "", "id": "b3", "path": "<Keyboard>/notAKey", "action": "Jump" },
            { "name": "", "id": "b4", "path": "", "action": "Move" },
            { "name": "up", "id": "b5", "path": "<Keyboard>/w", "action": "Move", "isPartOfComposite": true },
            { "name": "WASD", "id": "b6", "path": "2DVector", "action": "Move", "isComposite": true },
            { "name": "up", "id": "b7", "path": "<Keyboard>/w", "action": "Move", "isPartOfComposite": true },
            { "name": "sideways", "id": "b8", "path": "<Keyboard>/d", "action": "Move", "isPartOfComposite": true },
            42
          ] },
        { "id": "nameless" }
      ]
    }
    """;

    [Fact]
    public void Malformed_entries_are_named_and_skipped_while_the_rest_loads()
    {
        var devices = new InputDevices();
        var logged = new List<string>();
        var asset = InputActionAsset.FromJson(Broken, devices, logged.Add);

        Assert.Equal(logged, asset.Warnings);
        Assert.Equal(["Move", "Jump"], asset.Maps.Single().Actions.Select(a => a.Name));
        // Two numberings appear. Faults found while reading use the zero-based position in the
        // map, so the bare 42 is binding 8. Control and part faults count only the bindings the
        // action kept: "sideways" is binding 2 of Move, after "WASD" and its "up", because the
        // pathless and orphaned entries were dropped.
        string[] expected =
        [
            "action 'Main/Move': unknown processor 'Wobble'",
            "action 'Main/Fire' has unknown type 'Trigger'",
            "binding 0 '<Keyboard>/space' of action 'Jump': unsupported interaction 'Hold'; ignored",
            "binding 1 '<Keyboard>/q' of action 'Jmup': no such action",
            "binding 3 '<Keyboard>/' of action 'Move': binding has no path",
            "binding 4 'up (<Keyboard>/w)' of action 'Move': composite part without a composite",
            "binding 8 is not an object",
            "action map 1 has no name",
            "action 'Main/Jump' binding 1 '<Keyboard>/notAKey': unknown control path",
            "action 'Main/Move' binding 2 'sideways (<Keyboard>/d)': 'sideways' is not a part of composite '2DVector'",
        ];
        // The pathless entry is written with a '<Keyboard>/' placeholder that is replaced by ''
        // here, so the text searched for is "binding 3 '' of action 'Move'".
        foreach (var fragment in expected)
            Assert.Contains(asset.Warnings, w => w.Contains(fragment.Replace("'<Keyboard>/'", "''"), StringComparison.Ordinal));
        // Contains would miss surplus warnings; the count rules them out.
        Assert.Equal(expected.Length, asset.Warnings.Count);

        // Jump still answers to space although its Hold interaction was ignored, and Move still
        // reads its "up" part although a processor and a sibling part were rejected.
        asset.Enable();
        devices.Keyboard.SetKey(Key.Space, true);
        devices.Keyboard.SetKey(Key.W, true);
        asset.Update();
        Assert.True(asset.FindAction("Jump")!.IsPressed());
        Assert.Equal(new Vector2(0, 1), asset.FindAction("Main/Move")!.ReadValue<Vector2>());
    }

    /// <summary>
    /// The second case is valid JSON whose root is an array, so parsing alone is not enough to be
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    public void Unreadable_text_is_a_clear_error(string json)
    {
        var e = Assert.Throws<InputActionAssetFormatException>(() => InputActionAsset.FromJson(json, new InputDevices()));
        Assert.Contains("Input action asset", e.Message);
    }

    /// <summary>
    /// Processors run from left to right. For (0, -2), normalising first gives (0, -1) and scaling
    /// then gives (0, -2.5); the reverse order would end at (0, -1). The deadzone case has length
    /// 0.1, below its minimum of 0.2, and becomes zero.
    /// </summary>
    [Theory]
    [InlineData("NormalizeVector2", 3, 4, 0.6f, 0.8f)]
    [InlineData("ScaleVector2(x=15,y=2.5)", 1, 2, 15, 5)]
    [InlineData("NormalizeVector2,ScaleVector2(x=15,y=2.5)", 0, -2, 0, -2.5f)]
    [InlineData("InvertVector2(invertX=false,invertY=true)", 1, 2, 1, -2)]
    [InlineData("StickDeadzone(min=0.2,max=1)", 0.1f, 0, 0, 0)]
    public void Processor_lists_transform_values(string text, float x, float y, float ex, float ey)
    {
        var errors = new List<string>();
        var value = new Vector2(x, y);
        foreach (var processor in InputProcessor.ParseList(text, errors))
            value = processor.Process(value);
        Assert.Empty(errors);
        Assert.Equal(ex, value.X, 4);
        Assert.Equal(ey, value.Y, 4);
    }
}
