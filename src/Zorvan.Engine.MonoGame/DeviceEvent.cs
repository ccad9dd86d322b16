using System.Numerics;

namespace Zorvan.Engine.MonoGame;

/// <summary>
/// One key or mouse event as the window system queued it. <see cref="Code"/> is the key code for keys and the
/// <see cref="Input.MouseButton"/> for buttons; <see cref="Position"/> is in window pixels for mouse events.
/// </summary>
internal readonly record struct DeviceEvent(DeviceEventKind Kind, int Code, Vector2 Position, bool Shift = false, bool Control = false, bool Repeat = false);
