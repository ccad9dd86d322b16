namespace Zorvan.Engine.Templates;

/// <summary>A template that cannot be built as written: names the template file and the place inside it.</summary>
public sealed class TemplateException(string file, string path, string problem, Exception? inner = null)
    : Exception($"Template '{file}' at '{path}': {problem}", inner)
{
    public string File { get; } = file;

    /// <summary>Where in the template: the object path from the root, then the component and field.</summary>
    public string Path { get; } = path;

    public string Problem { get; } = problem;
}
