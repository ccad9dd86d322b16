/*
 * Parses and checks a remote catalogue's JSON. The constructor is private and Parse is what calls
 * it, so an instance holds bundles that passed the name, hash and size checks; one bad bundle
 * rejects the whole catalogue. Malformed JSON, missing properties and wrong value kinds all
 * surface as FormatException, which RemoteContentLibrary catches when it reads its saved record.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Zorvan.Client.Content;

/// <summary>
/// A remote content catalogue: <c>{ "bundles": [ { "label", "file", "size", "sha256" } ] }</c>. File names are plain
/// names (never paths) and hashes are SHA-256 in hexadecimal, so nothing a store sends can reach outside the cache.
/// </summary>
public sealed partial class RemoteCatalog
{
    private RemoteCatalog(IReadOnlyList<RemoteBundle> bundles) => Bundles = bundles;

    public IReadOnlyList<RemoteBundle> Bundles { get; }

    /// <summary>
    /// Matches by exact, case-sensitive label; an unknown label gives an empty sequence.
    /// </summary>
    public IEnumerable<RemoteBundle> WithLabel(string label) => Bundles.Where(b => b.Label == label);

    public static RemoteCatalog Parse(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            var bundles = new List<RemoteBundle>();
            foreach (var item in document.RootElement.GetProperty("bundles").EnumerateArray())
            {
                var bundle = new RemoteBundle(
                    item.GetProperty("label").GetString() ?? throw new FormatException("a bundle has no label"),
                    item.GetProperty("file").GetString() ?? throw new FormatException("a bundle has no file"),
                    item.GetProperty("size").GetInt64(),
                    (item.GetProperty("sha256").GetString() ?? string.Empty).ToLowerInvariant());
                // The library uses File as a folder and archive name and compares Sha256 as
                // lower-case text, hence the lowering above. A size of 0 passes, -1 does not.
                if (!PlainFileName().IsMatch(bundle.File) || !Sha256Hex().IsMatch(bundle.Sha256) || bundle.Size < 0)
                {
                    throw new FormatException($"bundle '{bundle.File}' has an unsafe file name, a bad hash or a negative size");
                }
                bundles.Add(bundle);
            }
            return new RemoteCatalog(bundles);
        }
        catch (Exception exception) when (exception is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new FormatException("The remote content catalogue is malformed: " + exception.Message, exception);
        }
    }

    /// <summary>
    /// The first character cannot be a dot, so ".." fails, and slashes match nowhere.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_][A-Za-z0-9_.-]{0,127}$")]
    private static partial Regex PlainFileName();

    [GeneratedRegex("^[0-9a-f]{64}$")]
    private static partial Regex Sha256Hex();
}
