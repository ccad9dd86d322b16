namespace Zorvan.Desktop.Tests;

/// <summary>
/// A test that needs a real GL window. It runs when there is an X display, or when SDL's offscreen driver can get a
/// GL context through EGL without one; otherwise it is skipped with the reason, never silently passed.
/// </summary>
[Xunit.Sdk.XunitTestCaseDiscoverer(WindowTier.Discoverer, WindowTier.Assembly)]
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowEnvironment.Detect() is { CanDraw: false } environment) Skip = environment.Reason;
    }
}
