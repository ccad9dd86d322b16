using Zorvan.Engine;
using Zorvan.Engine.Text;

namespace Zorvan.Client.Core;

/// <summary>What the engine is told about this game: its settings folder, its fonts and its footstep event.</summary>
public static class ClientEngineOptions
{
    public const string ProductFolder = "zorvan";

    public static readonly EngineOptions Value = new()
    {
        ProductFolder = ProductFolder,
        Fonts = new FontOptions
        {
            ContentFolder = "content/fonts",
            SystemFolders = ["/usr/share/fonts/truetype/noto"],
            Latin = new FontFamilyFiles("NotoSans-Regular.ttf", "NotoSans-Bold.ttf", "NotoSans-Italic.ttf", "NotoSans-BoldItalic.ttf"),
            Thai = new FontFamilyFiles("NotoSansThai-Regular.ttf", "NotoSansThai-Bold.ttf"),
        },
        FootstepEvent = AvatarAnimationEventController.FootstepEvent,
    };

    /// <summary>Makes these the options of every engine host the process makes without options of its own.</summary>
    public static void Install() => EngineOptions.Default = Value;
}
