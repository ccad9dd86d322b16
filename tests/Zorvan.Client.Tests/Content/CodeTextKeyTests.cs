/*
 * Scans the client's source text for localisation look-ups and checks that the keys they name
 * exist in the Thai and English tables. SourceFiles supplies the files, AskedKeys extracts each
 * key with its place, and TableKeys reads the keys of one language from its JSON files. The scan
 * works with regular expressions and a small argument reader, not a C# parser, so it recognises
 * only the forms those patterns describe. A second test feeds it short snippets to fix what counts
 * as a key and what does not.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Zorvan.Engine;

namespace Zorvan.Client.Tests.Content;

/// <summary>
/// Every text key the game's code asks the text tables for by name (a literal or a named constant handed to a
/// look-up) is in both languages' tables; otherwise the player reads the key itself. Templates are checked by the
/// template check; keys made at run time (item, character and stage ids) by the content checks.
/// </summary>
public partial class CodeTextKeyTests
{
    [Fact]
    public void Every_key_the_code_names_is_in_the_Thai_and_the_English_tables()
    {
        var sources = SourceFiles().ToDictionary(file => file, File.ReadAllText);
        var asked = AskedKeys(sources).ToList();
        var tables = new[] { SystemLanguage.Thai, SystemLanguage.English }.ToDictionary(language => language, TableKeys);

        // Each key is held against both tables, so one absent from both gives two lines. The text
        // carries key, language and place, and Distinct only merges repeats that agree in all
        // three.
        var missing = asked
            .SelectMany(key => tables.Where(table => !table.Value.Contains(key.Key)).Select(table => $"{key.Key} ({table.Key}; {key.Where})"))
            .Distinct()
            .Order(StringComparer.Ordinal)
            .ToList();
        Assert.True(missing.Count == 0, "Text keys the code asks for that a table lacks:\n" + string.Join("\n", missing));
        // The scan finds the look-ups it is meant to: the game names a good many keys in code.
        Assert.True(asked.Select(key => key.Key).Distinct().Count() > 60, $"Only {asked.Count} keys found: the scan no longer sees the look-ups.");
    }

    /// <summary>
    /// A conditional yields both of its literals. A joined or interpolated text yields nothing,
    /// since its full key is known only at run time. In the last case Tr does not pass its key to a
    /// look-up, so "loading" is skipped, and only the first argument of Localize is read.
    /// </summary>
    [Theory]
    [InlineData("""Localize("ui_cancel")""", "ui_cancel")]
    [InlineData("""texts?.GetLocalization(isMaster ? "main_start" : "ready")""", "main_start,ready")]
    [InlineData("""GetLocalization(CharacterId + "_nat")""", "")]
    [InlineData("""Localize($"{id}_des")""", "")]
    [InlineData("""GetLocalization(SomeKey)""", "some_key")]
    [InlineData("""Tr("loading") + Localize(Other.SomeKey, LocalizationKey.Description)""", "some_key")]
    public void The_scan_takes_whole_literals_and_named_constants_but_no_fragments(string code, string expected)
    {
        // The wrapper declares the constant that the snippets refer to, and a Tr helper that
        // returns its key without looking it up.
        var source = "class A { const string SomeKey = \"some_key\"; private string Tr(string key) => key; void M() { var x = " + code + "; } }";
        var found = AskedKeys(new Dictionary<string, string> { ["A.cs"] = source }).Select(key => key.Key).Order(StringComparer.Ordinal);
        Assert.Equal(expected.Split(',', StringSplitOptions.RemoveEmptyEntries), found);
    }

    /// <summary>
    /// Works in two passes, because a constant may be declared in a different file from the call
    /// that uses it: first it gathers constants from the whole set, then it goes through the calls
    /// file by file.
    /// </summary>
    private static IEnumerable<(string Key, string Where)> AskedKeys(IReadOnlyDictionary<string, string> sources)
    {
        var constants = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var text in sources.Values)
        {
            // Constants are stored by bare name without their class, and TryAdd keeps the first
            // value when two classes use the same name.
            foreach (System.Text.RegularExpressions.Match constant in ConstantString().Matches(text)) constants.TryAdd(constant.Groups[1].Value, constant.Groups[2].Value);
        }

        foreach (var (file, text) in sources)
        {
            // A file's own one-line helper that hands its key to the tables is a look-up in that file.
            var lookups = new HashSet<string>(StringComparer.Ordinal) { "GetLocalization", "Localize" };
            foreach (System.Text.RegularExpressions.Match helper in LookupHelper().Matches(text)) lookups.Add(helper.Groups[1].Value);
            foreach (System.Text.RegularExpressions.Match call in Call().Matches(text))
            {
                if (!lookups.Contains(call.Groups[1].Value)) continue;
                // The Call pattern ends with the opening parenthesis, so the end of the match is
                // where the argument begins.
                var argument = FirstArgument(text, call.Index + call.Length);
                // Line breaks before the call plus one give the line number as an editor counts
                // it.
                var where = Path.GetFileName(file) + ":" + (text.AsSpan(0, call.Index).Count('\n') + 1);
                foreach (System.Text.RegularExpressions.Match literal in Literal().Matches(argument))
                {
                    if (IsFragment(argument, literal)) continue;
                    yield return (literal.Groups[1].Value, where);
                }

                // Literals are emptied first, so that a word inside a string, such as one ending
                // in Key, is not taken for the name of a constant.
                foreach (System.Text.RegularExpressions.Match name in ConstantName().Matches(Literal().Replace(argument, "\"\"")))
                {
                    // A name ending in Key may also be a property, a parameter or a type; without
                    // a known constant of that name it is passed over.
                    if (constants.TryGetValue(name.Groups[1].Value, out var value)) yield return (value, where);
                }
            }
        }
    }

    /// <summary>The first argument of a call whose opening parenthesis ends at <paramref name="start"/>.</summary>
    private static string FirstArgument(string text, int start)
    {
        // Counts brackets opened inside the argument, so only a comma or closing bracket at depth
        // 0 ends it. For Find(a, b), c the first comma is at depth 1 and the second ends the
        // argument.
        var depth = 0;
        var inString = false;
        for (var i = start; i < text.Length; i++)
        {
            var c = text[i];
            if (inString)
            {
                // Skips the escaped character as well, so \" does not end the string.
                if (c == '\\') i++;
                else if (c == '"') inString = false;
                continue;
            }
            switch (c)
            {
                case '"': inString = true; break;
                case '(' or '[' or '{': depth++; break;
                case ')' or ']' or '}' when depth == 0: return text[start..i];
                case ')' or ']' or '}': depth--; break;
                case ',' when depth == 0: return text[start..i];
            }
        }
        // No end was found, so the rest of the text is taken as the argument.
        return text[start..];
    }

    /// <summary>A literal joined to something else, or inside an interpolation, is part of a key made at run time.</summary>
    private static bool IsFragment(string argument, System.Text.RegularExpressions.Match literal)
    {
        // Spaces are trimmed on both sides, so a plus sign is recognised however the expression is
        // laid out.
        var before = argument[..literal.Index].TrimEnd();
        var after = argument[(literal.Index + literal.Length)..].TrimStart();
        return before.EndsWith('+') || before.EndsWith('$') || before.EndsWith('@') || after.StartsWith('+');
    }

    private static HashSet<string> TableKeys(SystemLanguage language)
    {
        var keys = new HashSet<string>(StringComparer.Ordinal);
        // A language's table may be split over several files whose names start with the language;
        // together they form one set.
        foreach (var file in Directory.GetFiles(Path.Combine(TestHost.ContentRoot, "text", "localization"), language + "*.json"))
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(file));
            foreach (var entry in document.RootElement.EnumerateArray()) keys.Add(entry.GetProperty("key").GetString()!);
        }
        return keys;
    }

    private static IEnumerable<string> SourceFiles()
    {
        var root = Path.Combine(Repository(), "src", "Zorvan.Client");
        // Build output under obj and bin is left out, so generated code is not scanned. Separators
        // are turned into slashes first, which lets one comparison work on Windows and elsewhere.
        return Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(file => !Path.GetRelativePath(root, file).Replace('\\', '/').StartsWith("obj/", StringComparison.Ordinal)
                           && !Path.GetRelativePath(root, file).Replace('\\', '/').StartsWith("bin/", StringComparison.Ordinal));
    }

    /// <summary>
    /// Tests run from a build folder, so this climbs from there to the first directory holding the
    /// solution file, and throws if it reaches the drive's root without finding one.
    /// </summary>
    private static string Repository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Zorvan.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The repository was not found above " + AppContext.BaseDirectory);
    }

    [GeneratedRegex(@"\b(\w+)\(")]
    private static partial Regex Call();

    /// <summary>
    /// Matches a quoted text on one line, escapes included. The look-behind refuses a quote that
    /// follows $, @ or a word character, which keeps interpolated and verbatim strings out.
    /// </summary>
    [GeneratedRegex(@"(?<![\w$@])""((?:[^""\\\r\n]|\\.)*)""")]
    private static partial Regex Literal();

    [GeneratedRegex(@"const\s+string\s+(\w+)\s*=\s*""([^""\\\r\n]*)""\s*;")]
    private static partial Regex ConstantString();

    /// <summary>
    /// Accepts capitalised names that end in Key, alone or after a dot, so Other.SomeKey gives
    /// SomeKey.
    /// </summary>
    [GeneratedRegex(@"(?:\.|\b)([A-Z]\w*Key)\b")]
    private static partial Regex ConstantName();

    /// <summary>
    /// Finds an expression-bodied method with a single string parameter that passes this same
    /// parameter, through the back-reference, to a look-up. The match cannot cross a semicolon, so
    /// a call in a later member does not count.
    /// </summary>
    [GeneratedRegex(@"\bstring\??\s+(\w+)\(string\s+(\w+)\)\s*=>[^;]*?\b(?:GetLocalization|Localize)\(\s*\2\b")]
    private static partial Regex LookupHelper();
}
