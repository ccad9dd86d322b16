using System.Text.Json;

namespace Zorvan.Engine.Templates;

/// <summary>
/// The template files of one host by catalogue address. A file is read and parsed on first use and kept; building
/// an instance reads the parsed tree. Errors are <see cref="TemplateException"/>s naming the file and the path.
/// </summary>
public sealed class TemplateLibrary
{
    private readonly EngineHost host;
    private readonly Dictionary<string, string> files = new(StringComparer.Ordinal);
    private readonly Dictionary<string, JsonElement> parsed = new(StringComparer.Ordinal);

    private TemplateLibrary(EngineHost host) => this.host = host;

    public static TemplateLibrary Of(EngineHost host) => host.GetOrAddService(static h => new TemplateLibrary(h));

    /// <summary>The addresses of every template file, in the order they were added.</summary>
    public IReadOnlyCollection<string> Addresses => files.Keys;

    public void Add(string address, string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(address);
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        files[address] = filePath;
        parsed.Remove(address);
    }

    /// <summary>Forgets a template file (content taken out of the catalogue).</summary>
    public void Remove(string address)
    {
        files.Remove(address);
        parsed.Remove(address);
    }

    public bool Contains(string address) => files.ContainsKey(address);

    public string FileOf(string address) => files.TryGetValue(address, out var file)
        ? file
        : throw new KeyNotFoundException($"'{address}' is not a template file.");

    /// <summary>Builds a new, detached instance of the template; the caller places it.</summary>
    public GameObject Instantiate(string address) => new TemplateInstantiator(host, this).Build(address);

    internal JsonElement Root(string address)
    {
        if (parsed.TryGetValue(address, out var root))
        {
            return root;
        }
        var file = FileOf(address);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new TemplateException(file, "(file)", "cannot be read: " + exception.Message, exception);
        }
        try
        {
            using var document = JsonDocument.Parse(bytes,
                new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new TemplateException(file, "(file)", "must be a JSON object with a \"root\" object");
            }
            foreach (var field in document.RootElement.EnumerateObject())
            {
                if (field.Name is not ("root" or "description"))
                {
                    throw new TemplateException(file, field.Name, "is not a field of a template (\"root\", \"description\")");
                }
            }
            if (!document.RootElement.TryGetProperty("root", out var node) || node.ValueKind != JsonValueKind.Object)
            {
                throw new TemplateException(file, "root", "is missing or not an object");
            }
            root = node.Clone();
        }
        catch (JsonException exception)
        {
            throw new TemplateException(file, $"line {exception.LineNumber + 1}", "is not valid JSON: " + exception.Message, exception);
        }
        parsed[address] = root;
        return root;
    }
}
