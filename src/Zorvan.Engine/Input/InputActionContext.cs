using System.Numerics;

namespace Zorvan.Engine.Input;

/// <summary>What a started, performed or canceled callback sees: the action, the phase and the value at that moment.</summary>
public readonly struct InputActionContext
{
    private readonly Vector2 value;

    internal InputActionContext(InputAction action, InputActionPhase phase, Vector2 value)
    {
        Action = action;
        Phase = phase;
        this.value = value;
    }

    public InputAction Action { get; }
    public InputActionPhase Phase { get; }
    public bool Started => Phase == InputActionPhase.Started;
    public bool Performed => Phase == InputActionPhase.Performed;
    public bool Canceled => Phase == InputActionPhase.Canceled;

    public T ReadValue<T>() where T : struct => InputAction.Convert<T>(value);

    public bool ReadValueAsButton() => value.X >= InputAction.DefaultPressPoint;
}
