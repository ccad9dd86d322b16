/*
 * Turns the JSON text of a word list into an ordered record that the filters can be built from.
 * Parse walks the document from the root, using Members for each object level and Strings for each
 * array of words. Both throw a FormatException carrying the dotted path of the offending field, so
 * one bad entry rejects the whole file. A missing section is accepted and yields an empty list.
 */
using System.Text.Json;

namespace Zorvan.Client.Profanity;

/// <summary>
/// A word-list file: the censor character, the bad-word patterns per language, and per language and bad word the
/// allowed words that contain it. Languages and words keep their file order.
/// </summary>
public sealed record ProfanityData(
    string replacementCharacter,
    IReadOnlyList<KeyValuePair<string, IReadOnlyList<string>>> profanitys,
    IReadOnlyList<KeyValuePair<string, IReadOnlyList<KeyValuePair<string, IReadOnlyList<string>>>>> allowWordsByBadWord)
{
    /// <summary>Reads a file; anything that is not an object of this shape is a <see cref="FormatException"/> naming what is wrong.</summary>
    public static ProfanityData Parse(string json, string fileName)
    {
        try
        {
            // The document is disposed on return, so the result must hold only strings and lists,
            // no JsonElement.
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException($"Word list '{fileName}' is not a JSON object.");
            }
            // A missing or non-string value becomes empty instead of failing; ProfanityChecker
            // then falls back to its default character.
            var replacement = root.TryGetProperty("replacementCharacter", out var r) && r.ValueKind == JsonValueKind.String ? r.GetString()! : string.Empty;
            var lists = new List<KeyValuePair<string, IReadOnlyList<string>>>();
            if (root.TryGetProperty("profanitys", out var p))
            {
                foreach (var language in Members(p, fileName, "profanitys"))
                {
                    lists.Add(new(language.Name, Strings(language.Value, fileName, $"profanitys.{language.Name}")));
                }
            }
            var allowed = new List<KeyValuePair<string, IReadOnlyList<KeyValuePair<string, IReadOnlyList<string>>>>>();
            if (root.TryGetProperty("allowWordsByBadWord", out var a))
            {
                foreach (var language in Members(a, fileName, "allowWordsByBadWord"))
                {
                    var byBadWord = new List<KeyValuePair<string, IReadOnlyList<string>>>();
                    foreach (var badWord in Members(language.Value, fileName, $"allowWordsByBadWord.{language.Name}"))
                    {
                        // For example, {"English":{"bad":["badge"]}} yields language English with
                        // the pair bad and [badge].
                        byBadWord.Add(new(badWord.Name, Strings(badWord.Value, fileName, $"allowWordsByBadWord.{language.Name}.{badWord.Name}")));
                    }
                    allowed.Add(new(language.Name, byBadWord));
                }
            }
            return new ProfanityData(replacement, lists, allowed);
        }
        catch (JsonException exception)
        {
            throw new FormatException($"Word list '{fileName}' is not valid JSON: {exception.Message}", exception);
        }
    }

    /// <summary>
    /// Not an iterator, so a wrong kind, JSON null included, throws at the call. Repeated names are
    /// all returned, in file order.
    /// </summary>
    private static IEnumerable<JsonProperty> Members(JsonElement element, string fileName, string field) =>
        element.ValueKind == JsonValueKind.Object
            ? element.EnumerateObject().ToList()
            : throw new FormatException($"Word list '{fileName}': '{field}' is not an object.");

    private static IReadOnlyList<string> Strings(JsonElement element, string fileName, string field)
    {
        // An empty array passes and gives an empty list; a single null or number among the strings
        // rejects it.
        if (element.ValueKind != JsonValueKind.Array || element.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.String))
        {
            throw new FormatException($"Word list '{fileName}': '{field}' is not an array of strings.");
        }
        return element.EnumerateArray().Select(e => e.GetString()!).ToList();
    }
}
