/*
 * Parse walks the arguments once, and each option takes the argument after it as its value. A
 * repeated option overrides the earlier one, and the first bad argument ends the parse.
 */
namespace Zorvan.Desktop;

/// <summary>The command line: <c>--screenshot &lt;file.png&gt; [--frames N]</c> draws N frames, saves the picture and exits.</summary>
internal sealed record DesktopOptions
{
    public const int DefaultScreenshotFrames = 10;

    public string? ScreenshotPath { get; init; }
    /// <summary>
    /// DesktopApp reads this only together with a screenshot path, so --frames alone is accepted
    /// but has no effect there.
    /// </summary>
    public int Frames { get; init; } = DefaultScreenshotFrames;

    /// <summary>Parses the arguments; unknown or malformed ones give an error message and no options.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var options = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                // The guarded cases must stay above the plain ones, which catch a missing or bad
                // value. "--screenshot --frames 5" is refused here, so "--frames" does not become
                // the file name.
                case "--screenshot" when i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal):
                    options = options with { ScreenshotPath = args[++i] };
                    break;
                case "--frames" when i + 1 < args.Count && int.TryParse(args[i + 1], out var frames) && frames > 0:
                    options = options with { Frames = frames };
                    // Steps over the number just read; otherwise the 5 of "--frames 5" would be
                    // reported as an unknown argument.
                    i++;
                    break;
                case "--screenshot":
                    error = "--screenshot needs a file name.";
                    return null;
                case "--frames":
                    error = "--frames needs a whole number above 0.";
                    return null;
                default:
                    error = $"Unknown argument '{args[i]}'. Usage: Zorvan.Desktop [--screenshot <file.png> [--frames N]]";
                    return null;
            }
        }
        return options;
    }
}
