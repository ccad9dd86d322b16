using Zorvan.Engine;
using Zorvan.Engine.Cameras;

namespace Zorvan.Client.Controls;

/// <summary>Base of the stage cameras: a shake of the camera's own object when something hits the own racer.</summary>
public abstract class BaseCameraControl : Behaviour, ICameraControl
{
    public const string CameraLookName = "cameraLook";

    private CameraShake? shakingSequence;

    public bool IsShaking => shakingSequence is { IsShaking: true };

    public abstract void SetActive(bool enable);

    public abstract void SetTarget(Entity target);

    /// <summary>A running shake jumps to its end first, so the new one runs its whole time.</summary>
    public void Shake(float shakeDuration, float shakeStrength)
    {
        shakingSequence ??= GetComponent<CameraShake>() ?? AddComponent<CameraShake>();
        shakingSequence.Shake(shakeDuration, shakeStrength, vibrato: 10, randomness: 90, fadeOut: true);
    }

    /// <summary>The target's child "cameraLook", or none when the target has no such child.</summary>
    protected static Transform? CameraLookOf(Entity target) => target.Transform.FindDeep(CameraLookName);
}
