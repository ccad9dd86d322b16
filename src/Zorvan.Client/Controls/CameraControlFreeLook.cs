using Zorvan.Engine;
using Zorvan.Engine.Cameras;
using Zorvan.Engine.Input;
using Zorvan.Engine.Rendering;

namespace Zorvan.Client.Controls;

/// <summary>
/// The park's free-look camera: three orbits about the racer's "cameraLook", dragged by the panning area, zoomed by
/// pinch or wheel within its field-of-view limits, and recentred behind a newly assigned target.
/// </summary>
public sealed class CameraControlFreeLook : BaseCameraControl
{
    public const float ZoomPerAmount = -0.01f;

    public PinchDetection? pinchDetection { get; set; }

    public float minFov { get; set; } = 14;

    public float maxFov { get; set; } = 80;

    public InputAction? PanningInput { get; set; }

    public FreeLookCamera? FreeLookCamera { get; set; }

    public bool FollowTarget { get; set; } = true;

    public bool LookAtTarget { get; set; } = true;

    public bool RecenterOnAssign { get; set; } = true;

    protected override void Awake() => FreeLookCamera ??= GetComponent<FreeLookCamera>();

    // The rig's lens reaches the camera that draws through it.
    protected override void LateUpdate()
    {
        if (FreeLookCamera is { } rig && GetComponent<Camera>() is { } camera)
        {
            camera.FieldOfView = rig.FieldOfView;
        }
    }

    public void Initialize(JoyStickArea? joyStickArea)
    {
        if (pinchDetection is not { } pinch)
        {
            return;
        }

        pinch.Initialize(joyStickArea);
        pinch.Enable();
        pinch.OnSentPinchingAmount += Zoom;
    }

    /// <summary>One zoom step: a spread (positive amount) narrows the view; any step ends camera dragging.</summary>
    public void Zoom(float zoom)
    {
        PanningInput?.Disable();
        if (FreeLookCamera is not { } camera)
        {
            return;
        }

        var fieldOfView = Math.Clamp(camera.FieldOfView + (zoom * ZoomPerAmount), minFov, maxFov);
        camera.SetFieldOfView(fieldOfView);
    }

    public override void SetActive(bool enable)
    {
        if (FreeLookCamera is { } camera)
        {
            camera.Enabled = enable;
        }
    }

    public override void SetTarget(Entity target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (FreeLookCamera is not { } camera)
        {
            return;
        }

        var look = CameraLookOf(target);
        camera.Follow = FollowTarget ? look : null;
        camera.LookAt = LookAtTarget ? look : null;
        camera.InputAxis = PanningInput;
        if (RecenterOnAssign)
        {
            Recenter().Forget("Recentring the park camera");
        }
    }

    /// <summary>Recentres behind the target's heading for one frame.</summary>
    public async Task Recenter()
    {
        if (FreeLookCamera is not { } camera)
        {
            return;
        }

        camera.RecenterToTargetHeading = true;
        await Frames.NextFrame();
        camera.RecenterToTargetHeading = false;
    }
}
