using System.Runtime.InteropServices;

namespace Zorvan.Engine.MonoGame;

/// <summary>The SDL2 library the window already loaded, for the few calls MonoGame does not expose.</summary>
internal static class SdlLibrary
{
    // The names SDL2 ships under on Linux, Windows and macOS; the window's own copy sits next to the program.
    private static readonly string[] Names = ["libSDL2-2.0.so.0", "SDL2.dll", "libSDL2-2.0.0.dylib", "SDL2"];

    public static bool TryLoad(out IntPtr library)
    {
        foreach (var name in Names)
        {
            if (NativeLibrary.TryLoad(name, typeof(SdlLibrary).Assembly, null, out library))
            {
                return true;
            }
        }

        library = IntPtr.Zero;
        return false;
    }
}
