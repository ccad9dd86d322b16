/*
 * Turns one raw SDL2 event into a DeviceEvent, or reports false for anything that is not a usable
 * key or mouse event. SdlEventWatch copies each native record into a buffer and passes it to
 * TryDecode, which picks the layout from the type in the first four bytes and then reads fields at
 * fixed offsets. It holds no state, so calls on different threads do not affect each other. Key
 * codes stay in SDL's numbering, the form SdlKeyMap takes.
 */
using System.Buffers.Binary;
using System.Numerics;
using Zorvan.Engine.Input;

namespace Zorvan.Engine.MonoGame;

/// <summary>Reads the key and mouse events out of SDL2's event record (a 56-byte union, little-endian fields).</summary>
internal static class SdlEventDecoder
{
    /// <summary>
    /// SdlEventWatch also sizes its buffer by this, so it decides how many bytes are copied out of
    /// native memory for each event.
    /// </summary>
    public const int EventSize = 56;

    public const uint KeyDownType = 0x300;
    public const uint KeyUpType = 0x301;
    public const uint MouseMotionType = 0x400;
    public const uint MouseButtonDownType = 0x401;
    public const uint MouseButtonUpType = 0x402;

    // Mouse events SDL makes up from touches carry this device id; the touches themselves come through the touch panel.
    public const uint TouchMouseId = uint.MaxValue;

    /// <summary>
    /// Each mask joins the left and right key's bits (0x0001 and 0x0002 for shift, 0x0040 and
    /// 0x0080 for control), so either side counts.
    /// </summary>
    private const ushort ShiftMask = 0x0003;
    private const ushort ControlMask = 0x00C0;

    public static bool TryDecode(ReadOnlySpan<byte> raw, out DeviceEvent decoded)
    {
        decoded = default;
        // This one check covers every fixed offset below, the furthest of which ends at byte 28.
        if (raw.Length < EventSize)
        {
            return false;
        }

        var type = BinaryPrimitives.ReadUInt32LittleEndian(raw);
        switch (type)
        {
            case KeyDownType or KeyUpType:
            {
                var keyCode = BinaryPrimitives.ReadInt32LittleEndian(raw[20..]);
                var modifiers = BinaryPrimitives.ReadUInt16LittleEndian(raw[24..]);
                decoded = new DeviceEvent(type == KeyDownType ? DeviceEventKind.KeyDown : DeviceEventKind.KeyUp, keyCode, Vector2.Zero,
                    Shift: (modifiers & ShiftMask) != 0, Control: (modifiers & ControlMask) != 0, Repeat: raw[13] != 0);
                return true;
            }

            case MouseButtonDownType or MouseButtonUpType:
            {
                // The device id sits at byte 12 in both button and motion records; dropping
                // made-up events here keeps a touch from also arriving as a mouse press.
                if (BinaryPrimitives.ReadUInt32LittleEndian(raw[12..]) == TouchMouseId)
                {
                    return false;
                }

                // SDL numbers the middle button 2 and the right one 3. Any other number, such as
                // 4, gives null and the event is dropped.
                MouseButton? button = raw[16] switch { 1 => MouseButton.Left, 2 => MouseButton.Middle, 3 => MouseButton.Right, _ => null };
                if (button is null)
                {
                    return false;
                }

                // The code slot carries the engine's MouseButton value here, not SDL's number.
                decoded = new DeviceEvent(type == MouseButtonDownType ? DeviceEventKind.MouseDown : DeviceEventKind.MouseUp, (int)button, Position(raw));
                return true;
            }

            case MouseMotionType:
                if (BinaryPrimitives.ReadUInt32LittleEndian(raw[12..]) == TouchMouseId)
                {
                    return false;
                }

                decoded = new DeviceEvent(DeviceEventKind.MouseMove, 0, Position(raw));
                return true;

            default:
                return false;
        }
    }

    /// <summary>
    /// Button and motion records both keep x at byte 20 and y at 24, so one reader serves both. The
    /// fields are signed: bytes FF FF FF FF read as -1.
    /// </summary>
    private static Vector2 Position(ReadOnlySpan<byte> raw) =>
        new(BinaryPrimitives.ReadInt32LittleEndian(raw[20..]), BinaryPrimitives.ReadInt32LittleEndian(raw[24..]));
}
