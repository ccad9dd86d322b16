using Zorvan.Engine;
using Zorvan.Engine.Scenes;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Developer;

/// <summary>A developer scene with a row of four buttons whose handlers are left empty for trying things out.</summary>
public class TestScene : Behaviour
{
    public const string Address = "Ui/Developer/TestScene";

    public Button? B1 { get; set; }

    public Button? B2 { get; set; }

    public Button? B3 { get; set; }

    public Button? B4 { get; set; }

    public static void Build(Scene scene) => ScreenContent.Build(scene, Address);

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
