using System.Runtime.InteropServices;

namespace Zorvan.Engine.MonoGame;

/// <summary>
/// The GL context's glFinish, found through SDL. A software rasterizer (Mesa's llvmpipe) draws on worker threads
/// behind the calls; reading a render target back must wait until every queued draw into it has landed, or tiles
/// still being rasterized come back from an earlier point in the frame.
/// </summary>
internal static class GlFinish
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetProcAddress([MarshalAs(UnmanagedType.LPStr)] string name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void Finish();

    private static Finish? finish;
    private static bool looked;

    /// <summary>Blocks until the GPU has carried out every command given so far; does nothing where glFinish is not found.</summary>
    public static void Wait()
    {
        if (!looked)
        {
            looked = true;
            if (SdlLibrary.TryLoad(out var library) && NativeLibrary.TryGetExport(library, "SDL_GL_GetProcAddress", out var export))
            {
                var lookUp = Marshal.GetDelegateForFunctionPointer<GetProcAddress>(export);
                var finish = lookUp("glFinish");
                if (finish != IntPtr.Zero) GlFinish.finish = Marshal.GetDelegateForFunctionPointer<Finish>(finish);
            }
        }
        GlFinish.finish?.Invoke();
    }
}
