using Zorvan.Engine.Cameras;
using Zorvan.Engine.Input;
using Zorvan.Engine.Rendering;

namespace Zorvan.Client.Controls;

/// <summary>
/// The race's follow camera: a virtual camera behind the racer's "cameraLook". The look axis turns it only while the
/// look button (right mouse button, a right-stick direction) is held; on a touch screen a finger dragging the panning
/// area turns it.
/// </summary>
public sealed class CameraControlVirtual : BaseCameraControl
{
    private VirtualFollowCamera? virtualCamera;
    private InputAction? lookInput;

    public InputAction? LookInput
    {
        get => lookInput;
        set
        {
            if (lookInput is not null)
            {
                lookInput.Started -= OnLookStarted;
                lookInput.Canceled -= OnLookCanceled;
            }

            lookInput = value;
            if (value is not null)
            {
                value.Enable();
                value.Started += OnLookStarted;
                value.Canceled += OnLookCanceled;
                OnLook(false);
            }
        }
    }

    public InputAction? LookAxisInput { get; set; }

    /// <summary>Degrees a second per unit of the "Panning" value: a sideways drag (15 units) turns 120° a second.</summary>
    public const float PanningTurnRate = 8f;

    /// <summary>The "Panning" action; enabled only while a finger holds the panning area.</summary>
    public InputAction? PanningInput { get; set; }

    public bool FollowTarget { get; set; } = true;

    public bool LookAtTarget { get; set; } = true;

    public VirtualFollowCamera VirtualCamera => virtualCamera ??= GetComponent<VirtualFollowCamera>() ?? AddComponent<VirtualFollowCamera>();

    /// <summary>Both look actions are needed; a camera without them is a setup fault named here.</summary>
    public void Validate()
    {
        ArgumentNullException.ThrowIfNull(LookInput, "CameraControlVirtual :: LookInput unassign");
        ArgumentNullException.ThrowIfNull(LookAxisInput, "CameraControlVirtual :: LookAxisInput unassign");
    }

    protected override void Awake() => _ = VirtualCamera;

    public override void SetActive(bool enable) => VirtualCamera.Enabled = enable;

    protected override void Update()
    {
        if (PanningInput is { Enabled: true } panning)
        {
            VirtualCamera.OrbitAngle += panning.ReadValue<System.Numerics.Vector2>().X * PanningTurnRate * Zorvan.Engine.Time.DeltaTime;
        }
    }

    // The rig's lens reaches the camera that draws through it.
    protected override void LateUpdate()
    {
        if (GetComponent<Camera>() is { } camera)
        {
            camera.FieldOfView = VirtualCamera.FieldOfView;
        }
    }

    public override void SetTarget(Entity target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var look = CameraLookOf(target);
        VirtualCamera.Follow = FollowTarget ? look : null;
        VirtualCamera.LookAt = LookAtTarget ? look : null;
        VirtualCamera.LookAxis = LookAxisInput;
    }

    public void OnLook(bool isPressed)
    {
        if (isPressed)
        {
            LookAxisInput?.Enable();
        }
        else
        {
            LookAxisInput?.Disable();
        }
    }

    private void OnLookStarted(InputActionContext context) => OnLook(true);

    private void OnLookCanceled(InputActionContext context) => OnLook(false);
}
