using System.Runtime.InteropServices;
using System.Text;
using Zorvan.Engine.UI;

namespace Zorvan.Engine.MonoGame;

/// <summary>The system clipboard through SDL, which the window already loaded.</summary>
internal sealed class UiSdlClipboard : IClipboard
{
    // The names SDL2 ships under on Linux, Windows and macOS; the window's own copy sits next to the program.
    private static readonly string[] LibraryNames = ["libSDL2-2.0.so.0", "SDL2.dll", "libSDL2-2.0.0.dylib", "SDL2"];

    private readonly GetText _get;
    private readonly SetText _set;
    private readonly Free _free;

    private UiSdlClipboard(IntPtr library)
    {
        _get = Marshal.GetDelegateForFunctionPointer<GetText>(NativeLibrary.GetExport(library, "SDL_GetClipboardText"));
        _set = Marshal.GetDelegateForFunctionPointer<SetText>(NativeLibrary.GetExport(library, "SDL_SetClipboardText"));
        _free = Marshal.GetDelegateForFunctionPointer<Free>(NativeLibrary.GetExport(library, "SDL_free"));
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetText();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int SetText(byte[] utf8);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void Free(IntPtr memory);

    /// <summary>Null when SDL cannot be reached; the caller keeps its in-process clipboard then.</summary>
    public static UiSdlClipboard? TryCreate()
    {
        foreach (var name in LibraryNames)
        {
            if (NativeLibrary.TryLoad(name, typeof(UiSdlClipboard).Assembly, null, out var library))
            {
                try
                {
                    return new UiSdlClipboard(library);
                }
                catch (EntryPointNotFoundException)
                {
                    break;
                }
            }
        }

        Log.Warning("No system clipboard: copy and paste stay inside the game.");
        return null;
    }

    string IClipboard.GetText()
    {
        var pointer = _get();
        if (pointer == IntPtr.Zero)
        {
            return string.Empty;
        }

        try
        {
            return Marshal.PtrToStringUTF8(pointer) ?? string.Empty;
        }
        finally
        {
            _free(pointer);
        }
    }

    void IClipboard.SetText(string text) => _ = _set(Encoding.UTF8.GetBytes((text ?? string.Empty) + "\0"));
}
