using Zorvan.ContentGen;
using Zorvan.ContentGen.Output;

// Makes every generated model and icon under the content folder given (default: the repository's content folder).
// "--sheet FILE.png" also writes all icons side by side, enlarged, to look them over.
var sheet = Array.IndexOf(args, "--sheet") is var at and >= 0 && at + 1 < args.Length ? args[at + 1] : null;
var rest = args.Where((a, i) => a != "--sheet" && (i == 0 || args[i - 1] != "--sheet")).ToArray();
var root = rest.Length > 0 ? rest[0] : Path.Combine(ContentBuild.FindRepository(), "content");
var result = ContentBuild.Run(root);
Console.WriteLine($"{result.Files.Count} files, {result.Files.Values.Sum(f => (long)f.Length) / 1024} KiB written under {Path.GetFullPath(root)}");
if (sheet is not null)
{
    var icons = result.Files.Where(f => f.Key.EndsWith(".png", StringComparison.Ordinal)).Select(f => f.Value).ToList();
    File.WriteAllBytes(sheet, ContactSheet.Make(icons, columns: 6));
    Console.WriteLine($"{icons.Count} icons laid out in {sheet}");
}
