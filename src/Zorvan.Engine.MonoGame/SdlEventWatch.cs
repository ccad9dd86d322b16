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
    private static Action<DeviceEvent>[] subscribers = [];
    private static EventFilter? filter;
    private static bool unavailable;
    private static bool callbackFailed;

    [ThreadStatic]
    private static byte[]? buffer;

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

            SdlEventWatch.subscribers = [.. SdlEventWatch.subscribers, handler];
            return new Subscription(handler);
        }
    }

    private static bool EnsureInstalled()
    {
        if (SdlEventWatch.filter is not null)
        {
            return true;
        }

        if (unavailable)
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
            SdlEventWatch.filter = OnEvent;
            add(Marshal.GetFunctionPointerForDelegate(SdlEventWatch.filter), IntPtr.Zero);
            return true;
        }
        catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            SdlEventWatch.filter = null;
            Log.Warning($"No device event watch ({exception.Message}): input is read once a frame and very short clicks can be missed.");
            return false;
        }
    }

    private static int OnEvent(IntPtr userData, IntPtr sdlEvent)
    {
        // Nothing may escape into native code: an exception there ends the process.
        try
        {
            var buffer = SdlEventWatch.buffer ??= new byte[SdlEventDecoder.EventSize];
            Marshal.Copy(sdlEvent, buffer, 0, buffer.Length);
            if (SdlEventDecoder.TryDecode(buffer, out var decoded))
            {
                Dispatch(decoded);
            }
        }
        catch (Exception exception)
        {
            if (!callbackFailed)
            {
                callbackFailed = true;
                Log.Error($"A device event handler failed: {exception}");
            }
        }

        return 1;
    }

    /// <summary>Hands one event to every subscriber; the seam a test drives without SDL.</summary>
    internal static void Dispatch(in DeviceEvent deviceEvent)
    {
        foreach (var subscriber in Volatile.Read(ref SdlEventWatch.subscribers))
        {
            subscriber(deviceEvent);
        }
    }

    private sealed class Subscription(Action<DeviceEvent> handler) : IDisposable
    {
        private bool disposed;

        public void Dispose()
        {
            lock (Gate)
            {
                if (disposed)
                {
                    return;
                }

                disposed = true;
                SdlEventWatch.subscribers = [.. SdlEventWatch.subscribers.Where(s => s != handler)];
            }
        }
    }
}
