namespace Zorvan.Desktop.Tests;

/// <summary>Where a window test can draw: on the X display, through SDL's offscreen driver, or nowhere.</summary>
internal sealed record WindowEnvironment(bool CanDraw, string Reason, IReadOnlyDictionary<string, string> Variables)
{
    private static readonly string[] LibraryFolders = ["/usr/lib/x86_64-linux-gnu", "/usr/lib/aarch64-linux-gnu", "/usr/lib64", "/usr/lib"];

    public static WindowEnvironment Detect()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return new(true, "X display", new Dictionary<string, string>());
        if (HasLibrary("libEGL.so.1") && HasLibrary("libEGL_mesa.so.0"))
            return new(true, "SDL offscreen driver", new Dictionary<string, string> { ["SDL_VIDEODRIVER"] = "offscreen" });
        return new(false,
            "No display for a GL window: DISPLAY is unset (run under ./test.sh, which uses xvfb-run) and Mesa's EGL " +
            "for SDL's offscreen driver is missing (tools/install-deps.sh --tests installs both).",
            new Dictionary<string, string>());
    }

    /// <summary>
    /// For a window opened inside the test process: SDL's offscreen driver where Mesa's EGL is present, because
    /// MonoGame's SDL cannot open a second GL window on X11 in one process (it crashes natively). The choice is written
    /// into the native environment, which SDL reads; .NET's own environment block is not seen by native code.
    /// </summary>
    public static WindowEnvironment ForThisProcess()
    {
        var environment = HasLibrary("libEGL.so.1") && HasLibrary("libEGL_mesa.so.0")
            ? new WindowEnvironment(true, "SDL offscreen driver", new Dictionary<string, string> { ["SDL_VIDEODRIVER"] = "offscreen" })
            : Detect();
        foreach (var (key, value) in environment.Variables)
            SetNativeEnvironment(key, value, 1);
        return environment;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetNativeEnvironment(string name, string value, int overwrite);

    private static bool HasLibrary(string name) => LibraryFolders.Any(folder => File.Exists(Path.Combine(folder, name)));
}
