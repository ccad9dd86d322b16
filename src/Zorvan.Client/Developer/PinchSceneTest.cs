using System.Globalization;
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Scenes;
using Zorvan.Engine.UI;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Developer;

/// <summary>
/// A developer scene for the zoom input: the race's pinch and scroll detector without a joystick area, the amount of
/// each step as a text, and a test rectangle that grows by the pinch vector the detector hands its listeners.
/// </summary>
public class PinchSceneTest : Behaviour
{
    public const string Address = "Ui/Developer/PinchSceneTest";
    public const string SceneName = "PinchSceneTest";

    private PlayerInput? ownInput;

    public UiText? DistanceText { get; set; }

    public UiText? VectorText { get; set; }

    public RectTransform? TestTransform { get; set; }

    public PinchDetection? PinchDetection { get; set; }

    public static void Build(Scene scene) => ScreenContent.Build(scene, Address);

    public void ShowDistance(float amount)
    {
        if (DistanceText is not null)
        {
            DistanceText.Value = amount.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Grows the test rectangle by <paramref name="vector"/>, never below zero on either axis.</summary>
    public void SetRectTransform(Vector2 vector)
    {
        if (TestTransform is null)
        {
            return;
        }

        var size = Vector2.Max(TestTransform.SizeDelta + vector, Vector2.Zero);
        TestTransform.SizeDelta = size;
        if (VectorText is not null)
        {
            VectorText.Value = string.Format(CultureInfo.InvariantCulture, "{0}, {1}", size, vector);
        }
    }

    protected override void Awake()
    {
        // The template cannot carry input actions: the scene gives the detector the race input's zoom actions.
        if (PinchDetection is null)
        {
            ownInput = new PlayerInput();
            PinchDetection = GameObject.AddComponent<PinchDetection>();
            PinchDetection.pinchingInput = ownInput.Zooming.Pinching;
            PinchDetection.scrollInput = ownInput.Zooming.Scroll;
        }
    }

    protected override void Start()
    {
        var detector = PinchDetection!;
        detector.Initialize(null);
        detector.Enable();
        detector.OnSentPinchingAmount += ShowDistance;
        detector.OnSentPinchingVector += SetRectTransform;
        if (TestTransform is not null)
        {
            Log.Info(RectTransformAndJsonConverter.RectTransformToJson(TestTransform));
        }
    }

    protected override void OnDestroy()
    {
        if (PinchDetection is { } detector)
        {
            detector.OnSentPinchingAmount -= ShowDistance;
            detector.OnSentPinchingVector -= SetRectTransform;
            detector.Disable();
        }

        ownInput?.Dispose();
    }
}
