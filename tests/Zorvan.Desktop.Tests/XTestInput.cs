using System.Runtime.InteropServices;

namespace Zorvan.Desktop.Tests;

/// <summary>
/// Real pointer and key events from the X server's test extension: they reach the window exactly as a player's
/// would, through the X server and SDL's event queue.
/// </summary>
internal sealed class XTestInput : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string XTest = "libXtst.so.6";
    private readonly IntPtr _display;

    private XTestInput(IntPtr display) => _display = display;

    /// <summary>Null when there is no X display or no test extension (the caller skips then, saying why).</summary>
    public static XTestInput? TryOpen(out string reason)
    {
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                reason = "no X display";
                return null;
            }

            reason = string.Empty;
            return new XTestInput(display);
        }
        catch (DllNotFoundException e)
        {
            reason = e.Message;
            return null;
        }
    }

    public void MoveTo(int x, int y) => Send(() => XTestFakeMotionEvent(_display, -1, x, y, 0));

    public void Button(bool down) => Send(() => XTestFakeButtonEvent(_display, 1, down ? 1 : 0, 0));

    public void Key(char letter, bool down)
    {
        var code = XKeysymToKeycode(_display, letter);
        Send(() => XTestFakeKeyEvent(_display, code, down ? 1 : 0, 0));
    }

    public void Dispose() => XCloseDisplay(_display);

    private void Send(Func<int> fake)
    {
        if (fake() == 0)
        {
            throw new InvalidOperationException("The X server refused a test event.");
        }

        XFlush(_display);
    }

    [DllImport(X11)]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport(X11)]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport(X11)]
    private static extern int XFlush(IntPtr display);

    [DllImport(X11)]
    private static extern byte XKeysymToKeycode(IntPtr display, nuint keysym);

    [DllImport(XTest)]
    private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);

    [DllImport(XTest)]
    private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, nuint delay);

    [DllImport(XTest)]
    private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, nuint delay);
}
