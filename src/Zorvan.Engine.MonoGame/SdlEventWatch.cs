using System.Runtime.InteropServices;

namespace Zorvan.Engine.MonoGame;

/// <summary>
/// Sees every key and mouse event as SDL queues it, through an SDL event watch. MonoGame itself reports only the
/// state at each frame, in which a press and release between two frames leave no trace; the watch hands both on.
/// One watch serves the whole process (SDL's event queue is process-wide); subscribers come and go.
/// </summary>
internal static class SdlEventWatch
{
    private static readonly Lock Gate = new();
    private static Action<DeviceEvent>[] _subscribers = [];
    private static EventFilter? _filter;
    private static bool _unavailable;
    private static bool _callbackFailed;

    [ThreadStatic]
    private static byte[]? _buffer;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userData, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void AddEventWatch(IntPtr filter, IntPtr userData);

    /// <summary>Starts handing events to <paramref name="handler"/>; null when SDL cannot be reached (the caller polls then).</summary>
    public static IDisposable? TrySubscribe(Action<DeviceEvent> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        lock (Gate)
        {
            if (!EnsureInstalled())
            {
                return null;
            }

            _subscribers = [.. _subscribers, handler];
            return new Subscription(handler);
        }
    }

    private static bool EnsureInstalled()
    {
        if (_filter is not null)
        {
            return true;
        }

        if (_unavailable)
        {
            return false;
        }

        try
        {
            if (!SdlLibrary.TryLoad(out var library))
            {
                throw new DllNotFoundException("SDL2 was not found.");
            }

            var add = Marshal.GetDelegateForFunctionPointer<AddEventWatch>(NativeLibrary.GetExport(library, "SDL_AddEventWatch"));
            // Kept in a static field for the life of the process: SDL calls it from native code.
            _filter = OnEvent;
            add(Marshal.GetFunctionPointerForDelegate(_filter), IntPtr.Zero);
            return true;
        }
        catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
            _filter = null;
            Log.Warning($"No device event watch ({exception.Message}): input is read once a frame and very short clicks can be missed.");
            return false;
        }
    }

    private static int OnEvent(IntPtr userData, IntPtr sdlEvent)
    {
        // Nothing may escape into native code: an exception there ends the process.
        try
        {
            var buffer = _buffer ??= new byte[SdlEventDecoder.EventSize];
            Marshal.Copy(sdlEvent, buffer, 0, buffer.Length);
            if (SdlEventDecoder.TryDecode(buffer, out var decoded))
            {
                Dispatch(decoded);
            }
        }
        catch (Exception exception)
        {
            if (!_callbackFailed)
            {
                _callbackFailed = true;
                Log.Error($"A device event handler failed: {exception}");
            }
        }

        return 1;
    }

    /// <summary>Hands one event to every subscriber; the seam a test drives without SDL.</summary>
    internal static void Dispatch(in DeviceEvent deviceEvent)
    {
        foreach (var subscriber in Volatile.Read(ref _subscribers))
        {
            subscriber(deviceEvent);
        }
    }

    private sealed class Subscription(Action<DeviceEvent> handler) : IDisposable
    {
        private bool _disposed;

        public void Dispose()
        {
            lock (Gate)
            {
                if (_disposed)
                {
                    return;
                }

                _disposed = true;
                _subscribers = [.. _subscribers.Where(s => s != handler)];
            }
        }
    }
}
