namespace Zorvan.Engine.Theming;

/// <summary>A theme file that cannot be used as written, or a style name the theme lacks.</summary>
public sealed class ThemeException(string file, string path, string problem, Exception? inner = null)
    : Exception($"Theme '{file}' at '{path}': {problem}", inner)
{
    public string File { get; } = file;

    public string Path { get; } = path;
}
