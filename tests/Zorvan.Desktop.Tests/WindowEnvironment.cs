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

    private static bool HasLibrary(string name) => LibraryFolders.Any(folder => File.Exists(Path.Combine(folder, name)));
}
