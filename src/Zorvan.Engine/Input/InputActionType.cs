namespace Zorvan.Engine.Input;

public enum InputActionType
{
    /// <summary>Tracks the strongest bound control; started on first actuation, performed on each change, canceled at rest.</summary>
    Value,
    /// <summary>Started and performed when pressed past the press point, canceled when released.</summary>
    Button,
    /// <summary>Performed on every change of any bound control, without started or canceled.</summary>
    PassThrough,
}
