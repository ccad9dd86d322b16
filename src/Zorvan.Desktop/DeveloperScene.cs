using Zorvan.Engine;
using Zorvan.Engine.Content;

namespace Zorvan.Desktop;

/// <summary>
/// The developer switch <c>--developer-scene NAME</c>: opens one of the game's developer scenes by its name, without
/// the game's start-up, in a window with the game's screenshot options.
/// </summary>
internal static class DeveloperScene
{
    public const string Switch = "--developer-scene";

    /// <summary>
    /// Takes the switch and its scene name out of the arguments: the name, or null when the switch is absent; a
    /// missing or unknown name gives an error message naming the scenes there are.
    /// </summary>
    public static string? TakeSwitch(ref string[] args, out string? error)
    {
        error = null;
        var at = Array.IndexOf(args, Switch);
        if (at < 0)
        {
            return null;
        }

        var known = string.Join(", ", ClientScreens.DeveloperSceneNames);
        if (at + 1 >= args.Length || args[at + 1].StartsWith("--", StringComparison.Ordinal))
        {
            error = $"{Switch} needs a scene name: {known}.";
            return null;
        }

        var name = args[at + 1];
        if (!ClientScreens.DeveloperSceneNames.Contains(name, StringComparer.Ordinal))
        {
            error = $"There is no developer scene '{name}'. The developer scenes: {known}.";
            return null;
        }

        args = [.. args[..at], .. args[(at + 2)..]];
        return name;
    }

    public static int Run(string name, DesktopOptions options)
    {
        using var engine = new EngineHost();
        engine.TargetFrameRate = DesktopApp.FrameRateCap;
        if (MediaContent.Locate() is not { } contentRoot)
        {
            Console.Error.WriteLine("No content folder was found: the developer scenes' templates cannot be loaded.");
            return 2;
        }

        ScreenContent.Install(engine, contentRoot);
        ClientScreens.RegisterDeveloperScenes(ContentCatalog.Of(engine));
        return DeveloperWindow.Show(engine, name, "Zorvan " + name, options);
    }
}
