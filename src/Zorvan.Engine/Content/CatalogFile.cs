/*
 * Turns a JSON catalogue into CatalogEntry records plus a list of error lines. Read parses the
 * file and passes each array item to ReadEntry, which checks the fields through RequiredString and
 * OptionalString and gives null when any of them is bad. All of them share one report callback,
 * which both logs a message and adds it to the result. A file that cannot be read or has no
 * entries array gives an empty list with one error, not an exception. Addresses are not compared
 * with each other here, so duplicates are all returned.
 */
using System.Text.Json;

namespace Zorvan.Engine.Content;

/// <summary>
/// Reads a catalogue file:
/// <c>{ "entries": [ { "address": "...", "type": "texture", "labels": ["icons"], "source": "icons/a.png", "guid": "...", "scene": "Title" } ] }</c>.
/// Each malformed entry is logged as an error naming the file and the field and skipped; the rest is read.
/// </summary>
public static class CatalogFile
{
    private const int MaxAddressLength = 512;

    public static CatalogReadResult Read(string catalogPath, string contentRoot)
    {
        var entries = new List<CatalogEntry>();
        var errors = new List<string>();
        void Report(string message)
        {
            var line = $"Catalogue '{catalogPath}': {message}";
            errors.Add(line);
            Log.Error(line);
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(File.ReadAllBytes(catalogPath),
                new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (Exception exception) when (exception is JsonException or IOException or UnauthorizedAccessException)
        {
            Report($"cannot be read: {exception.Message}");
            return new CatalogReadResult(entries, errors);
        }

        using (document)
        {
            // The kind is tested first because TryGetProperty throws on an element that is not an
            // object.
            if (document.RootElement.ValueKind != JsonValueKind.Object ||
                !document.RootElement.TryGetProperty("entries", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                Report("field 'entries' is missing or not an array");
                return new CatalogReadResult(entries, errors);
            }
            var index = 0;
            foreach (var item in list.EnumerateArray())
            {
                var entry = ReadEntry(item, $"entries[{index}]", contentRoot, Report);
                if (entry is not null)
                {
                    entries.Add(entry);
                }
                // Counts skipped items too, so the index in a message is the item's position in
                // the file.
                index++;
            }
        }
        return new CatalogReadResult(entries, errors);
    }

    /// <summary>
    /// Checks every field before giving up, so one read reports all the problems of an entry. A
    /// required field that fails is left null, an optional one clears its flag, and the test at the
    /// end turns either into a skipped entry.
    /// </summary>
    private static CatalogEntry? ReadEntry(JsonElement item, string at, string contentRoot, Action<string> report)
    {
        if (item.ValueKind != JsonValueKind.Object)
        {
            report($"{at} is not an object");
            return null;
        }
        var address = RequiredString(item, "address", at, report);
        // An address of exactly 512 characters still passes.
        if (address is not null && (address.Length > MaxAddressLength || address.Any(char.IsControl)))
        {
            report($"field '{at}.address' must be at most {MaxAddressLength} printable characters");
            address = null;
        }

        AssetType? type = null;
        var typeName = RequiredString(item, "type", at, report);
        if (typeName is not null)
        {
            // TryParse also accepts numbers, so "2" would come out as Texture; the int test turns
            // it away and leaves only names, in any letter case.
            if (Enum.TryParse<AssetType>(typeName, ignoreCase: true, out var parsed) && Enum.IsDefined(parsed) &&
                !int.TryParse(typeName, out _))
            {
                type = parsed;
            }
            else
            {
                report($"field '{at}.type' has unknown asset type '{typeName}'");
            }
        }

        var labels = new List<string>();
        var labelsOk = true;
        if (item.TryGetProperty("labels", out var labelList))
        {
            if (labelList.ValueKind != JsonValueKind.Array)
            {
                report($"field '{at}.labels' is not an array");
                labelsOk = false;
            }
            else
            {
                // Goes on after a bad label so that each one is reported with its own index; a
                // single bad label still rejects the whole entry.
                var i = 0;
                foreach (var label in labelList.EnumerateArray())
                {
                    if (label.ValueKind != JsonValueKind.String || label.GetString() is not { Length: > 0 } text)
                    {
                        report($"field '{at}.labels[{i}]' is not a non-empty string");
                        labelsOk = false;
                    }
                    else
                    {
                        labels.Add(text);
                    }
                    i++;
                }
            }
        }

        var source = RequiredString(item, "source", at, report);
        // The text that comes back completes the sentence after the field name. Clearing source is
        // what makes the final test drop the entry.
        if (source is not null && ContentPaths.Problem(source, contentRoot) is { } problem)
        {
            report($"field '{at}.source' {problem}");
            source = null;
        }

        var guid = OptionalString(item, "guid", at, report, out var guidOk);
        var sceneName = OptionalString(item, "scene", at, report, out var sceneOk);

        if (address is null || type is null || source is null || !labelsOk || !guidOk || !sceneOk)
        {
            return null;
        }
        // The root is made absolute now, so a later change of the working directory does not move
        // where Source points.
        return new CatalogEntry(address, type.Value, labels)
        {
            Source = source,
            Guid = guid,
            SceneName = sceneName,
            ContentRoot = Path.GetFullPath(contentRoot),
        };
    }

    /// <summary>
    /// Gives null only after reporting, so callers need not report a missing, empty or non-string
    /// value again.
    /// </summary>
    private static string? RequiredString(JsonElement item, string field, string at, Action<string> report)
    {
        if (!item.TryGetProperty(field, out var value))
        {
            report($"field '{at}.{field}' is missing");
            return null;
        }
        if (value.ValueKind != JsonValueKind.String || value.GetString() is not { Length: > 0 } text)
        {
            report($"field '{at}.{field}' is not a non-empty string");
            return null;
        }
        return text;
    }

    /// <summary>
    /// Null can mean absent or malformed, and ok tells the two apart. A missing field or a JSON
    /// null leaves ok true; an empty string, another kind of value or a control character is
    /// reported and sets it false, which costs the entry its place.
    /// </summary>
    private static string? OptionalString(JsonElement item, string field, string at, Action<string> report, out bool ok)
    {
        ok = true;
        if (!item.TryGetProperty(field, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        if (value.ValueKind != JsonValueKind.String || value.GetString() is not { Length: > 0 } text || text.Any(char.IsControl))
        {
            report($"field '{at}.{field}' is not a non-empty string");
            ok = false;
            return null;
        }
        return text;
    }
}
