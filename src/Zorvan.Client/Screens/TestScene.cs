/*
 * Sets up a canvas with four buttons and a TestScene component that holds them. Build creates and
 * assigns the buttons, and Awake then connects each one to its own empty method, so code placed in
 * such a method runs on a click.
 */
using Zorvan.Engine;
using Zorvan.Engine.Scenes;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Screens;

/// <summary>A developer scene with a row of four buttons whose handlers are left empty for trying things out.</summary>
public class TestScene : Behaviour
{
    public Button? B1 { get; set; }

    public Button? B2 { get; set; }

    public Button? B3 { get; set; }

    public Button? B4 { get; set; }

    public static void Build(Scene scene)
    {
        _ = scene;
        var canvas = UiFactory.Canvas("TestSceneCanvas", 0);
        // Kept inactive until all four buttons are assigned, because Awake skips a button that is
        // null and would leave it without a handler.
        canvas.GameObject.SetActive(false);
        var test = canvas.AddComponent<TestScene>();
        // Centres are 240 apart and buttons 200 wide, leaving gaps of 40.
        test.B1 = ScreenWidgets.PlacedButton("B1", canvas.Transform, "B1", CorePalette.Neutral, -360, 0, 200, 80);
        test.B2 = ScreenWidgets.PlacedButton("B2", canvas.Transform, "B2", CorePalette.Neutral, -120, 0, 200, 80);
        test.B3 = ScreenWidgets.PlacedButton("B3", canvas.Transform, "B3", CorePalette.Neutral, 120, 0, 200, 80);
        test.B4 = ScreenWidgets.PlacedButton("B4", canvas.Transform, "B4", CorePalette.Neutral, 360, 0, 200, 80);
        canvas.GameObject.SetActive(true);
    }

    public void B1Function()
    {
    }

    public void B2Function()
    {
    }

    public void B3Function()
    {
    }

    public void B4Function()
    {
    }

    protected override void Awake()
    {
        B1?.OnClick.AddListener(B1Function);
        B2?.OnClick.AddListener(B2Function);
        B3?.OnClick.AddListener(B3Function);
        B4?.OnClick.AddListener(B4Function);
    }
}
