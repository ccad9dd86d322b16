using System.Numerics;

namespace Zorvan.Engine.Input;

/// <summary>A control a binding path resolved to: something that reads one value from the device state.</summary>
public sealed class InputControl
{
    private readonly Func<Vector2> read;

    internal InputControl(string path, InputControlKind kind, Func<Vector2> read)
    {
        Path = path;
        Kind = kind;
        this.read = read;
    }

    public string Path { get; }
    public InputControlKind Kind { get; }

    /// <summary>The value as a vector; buttons and axes use x only.</summary>
    public Vector2 ReadVector2() => read();

    public float ReadFloat() => read().X;
}
