/*
 * Puts one shared set of options in EngineOptions.Default as soon as the test assembly's module is
 * loaded, so a host made by any test finds them without a setup call.
 */
using System.Runtime.CompilerServices;
using Zorvan.Engine.Text;

namespace Zorvan.Engine.Tests;

/// <summary>The product the engine's tests stand for: a settings folder, the repository's Noto fonts, a footstep event.</summary>
internal static class EngineOptionsSetup
{
    /// <summary>
    /// A constant, so tests can name the same event that Options carries.
    /// </summary>
    public const string FootstepEvent = "Footstep";

    public static readonly EngineOptions Options = new()
    {
        ProductFolder = "zorvan",
        Fonts = new FontOptions
        {
            ContentFolder = "content/fonts",
            SystemFolders = ["/usr/share/fonts/truetype/noto"],
            Latin = new FontFamilyFiles("NotoSans-Regular.ttf", "NotoSans-Bold.ttf", "NotoSans-Italic.ttf", "NotoSans-BoldItalic.ttf"),
            Thai = new FontFamilyFiles("NotoSansThai-Regular.ttf", "NotoSansThai-Bold.ttf"),
        },
        FootstepEvent = FootstepEvent,
    };

#pragma warning disable CA2255 // hosts are made all over this assembly; the options must be in place before the first
    /// <summary>
    /// The runtime calls this by itself, which requires a static method without parameters or
    /// result that is at least internal.
    /// </summary>
    [ModuleInitializer]
    internal static void Install() => EngineOptions.Default = Options;
#pragma warning restore CA2255
}
