namespace Zorvan.Desktop.Tests;

/// <summary>
/// A window test that sends input through the X server: it needs an X display and the X test extension's library
/// (./test.sh gives it a virtual screen; tools/install-deps.sh --tests installs the library); otherwise it is skipped
/// with the reason.
/// </summary>
[Xunit.Sdk.XunitTestCaseDiscoverer(WindowTier.Discoverer, WindowTier.Assembly)]
public sealed class XDisplayFactAttribute : FactAttribute
{
    public XDisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No X display: run under ./test.sh, which starts a virtual screen.";
        else if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libXtst.so.6", out _))
            Skip = "The X test extension's library (libxtst6) is missing: tools/install-deps.sh --tests installs it.";
    }
}
