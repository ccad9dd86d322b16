namespace Zorvan.Engine.MonoGame;

/// <summary>What a device event from the window system reports.</summary>
internal enum DeviceEventKind
{
    KeyDown,
    KeyUp,
    MouseDown,
    MouseUp,
    MouseMove,
}
