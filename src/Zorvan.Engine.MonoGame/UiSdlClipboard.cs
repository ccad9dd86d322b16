/*
 * Reads and writes the system clipboard as UTF-8 text by calling three SDL functions through
 * delegates bound once in the constructor. Instances come from TryCreate, since the constructor is
 * private: it loads the library, binds the exports and gives null when the load fails or an export
 * is missing.
 */
using System.Runtime.InteropServices;
using System.Text;
using Zorvan.Engine.UI;

namespace Zorvan.Engine.MonoGame;

/// <summary>The system clipboard through SDL, which the window already loaded.</summary>
internal sealed class UiSdlClipboard : IClipboard
{
    private readonly GetText get;
    private readonly SetText set;
    private readonly Free free;

    private UiSdlClipboard(IntPtr library)
    {
        get = Marshal.GetDelegateForFunctionPointer<GetText>(NativeLibrary.GetExport(library, "SDL_GetClipboardText"));
        set = Marshal.GetDelegateForFunctionPointer<SetText>(NativeLibrary.GetExport(library, "SDL_SetClipboardText"));
        free = Marshal.GetDelegateForFunctionPointer<Free>(NativeLibrary.GetExport(library, "SDL_free"));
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
        if (SdlLibrary.TryLoad(out var library))
        {
            try
            {
                return new UiSdlClipboard(library);
            }
            catch (EntryPointNotFoundException)
            {
            }
        }

        Log.Warning("No system clipboard: copy and paste stay inside the game.");
        return null;
    }

    string IClipboard.GetText()
    {
        var pointer = get();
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
            // SDL allocates the string and leaves it to the caller, so it goes back through SDL's
            // own free, even when decoding throws.
            free(pointer);
        }
    }

    /// <summary>
    /// GetBytes adds no terminator, so the explicit one marks where the C string ends. Null text
    /// sends just the terminator, and the result code is dropped.
    /// </summary>
    void IClipboard.SetText(string text) => _ = set(Encoding.UTF8.GetBytes((text ?? string.Empty) + "\0"));
}
