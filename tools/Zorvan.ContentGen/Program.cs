using Zorvan.ContentGen;
using Zorvan.ContentGen.Output;

// Makes every generated model and icon, from the repository's item table, under the content folder given (default:
// the repository's content folder), and removes what it no longer makes from its own folders there.
// "--sheet FILE.png" also writes all icons side by side, enlarged, to look them over; "--clips FILE.png" writes
// every clip of the first character as rows of frames.
string? Option(string name) => Array.IndexOf(args, name) is var at and >= 0 && at + 1 < args.Length ? args[at + 1] : null;
var sheet = Option("--sheet");
var clips = Option("--clips");
var rest = args.Where((a, i) => !a.StartsWith("--", StringComparison.Ordinal) && (i == 0 || !args[i - 1].StartsWith("--", StringComparison.Ordinal))).ToArray();
var source = Path.Combine(ContentBuild.FindRepository(), "content");
var root = rest.Length > 0 ? rest[0] : source;
var result = ContentBuild.Run(root, source);
Console.WriteLine($"{result.Files.Count} files, {result.Files.Values.Sum(f => (long)f.Length) / 1024} KiB written under {Path.GetFullPath(root)}");
if (sheet is not null)
{
    var icons = result.Files.Where(f => f.Key.EndsWith(".png", StringComparison.Ordinal)).Select(f => f.Value).ToList();
    File.WriteAllBytes(sheet, ContactSheet.Make(icons, columns: 6));
    Console.WriteLine($"{icons.Count} icons laid out in {sheet}");
}
if (clips is not null)
{
    var only = Option("--only")?.Split(',');
    File.WriteAllBytes(clips, PosePreview.ClipStrips(Zorvan.ContentGen.Avatars.CharacterDesigns.All[0], 6, only, only is null ? 1f : 1.5f));
    Console.WriteLine($"Clip frames laid out in {clips}");
}
