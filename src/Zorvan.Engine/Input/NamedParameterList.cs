/*
 * Splits a list at the commas outside parentheses and turns each piece into a name with string
 * parameters. Parse scans the text once and passes each piece to TryParseEntry; a rejected piece
 * becomes a message in the caller's error list, while the good ones are still returned.
 */
namespace Zorvan.Engine.Input;

/// <summary>Parses "Name(a=1,b=2),Other" lists used by processors, interactions and composites.</summary>
internal static class NamedParameterList
{
    public static List<(string Name, IReadOnlyDictionary<string, string> Parameters)> Parse(string? text, List<string> errors)
    {
        var result = new List<(string, IReadOnlyDictionary<string, string>)>();
        if (string.IsNullOrWhiteSpace(text))
            return result;
        var depth = 0;
        var start = 0;
        for (var i = 0; i <= text.Length; i++)
        {
            var atEnd = i == text.Length;
            // The extra pass at the text's end acts as a comma, so the last entry goes through the
            // same branch: "A,B" adds B at i = 3.
            var c = atEnd ? ',' : text[i];
            if (c == '(') depth++;
            else if (c == ')') depth--;
            else if (c == ',' && depth == 0)
            {
                var entry = text[start..i].Trim();
                start = i + 1;
                if (entry.Length == 0)
                    continue;
                if (TryParseEntry(entry, out var name, out var parameters))
                    result.Add((name, parameters));
                else
                    errors.Add($"malformed entry '{entry}'");
            }
        }
        // An unclosed parenthesis leaves depth above zero, so the tail was never cut out as an
        // entry and only this message reports it.
        if (depth != 0)
            errors.Add($"unbalanced parentheses in '{text}'");
        return result;
    }

    private static bool TryParseEntry(string entry, out string name, out IReadOnlyDictionary<string, string> parameters)
    {
        var dict = new Dictionary<string, string>(StringComparer.Ordinal);
        parameters = dict;
        var open = entry.IndexOf('(');
        if (open < 0)
        {
            name = entry;
            return IsName(name);
        }
        name = entry[..open].Trim();
        if (!entry.EndsWith(')') || !IsName(name))
            return false;
        foreach (var pair in entry[(open + 1)..^1].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var eq = pair.IndexOf('=');
            // Rejects a missing '=' and an empty key alike; "a=" passes with an empty value.
            if (eq <= 0)
                return false;
            // A repeated key keeps its last value.
            dict[pair[..eq].Trim()] = pair[(eq + 1)..].Trim();
        }
        return true;
    }

    private static bool IsName(string name) => name.Length > 0 && name.All(ch => char.IsLetterOrDigit(ch) || ch == '_');
}
