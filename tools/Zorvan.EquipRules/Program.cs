/*
 * Finds the repository root, builds the rule texts in memory, then swaps them for the old files,
 * returning 1 when no root is found.
 */
using Zorvan.EquipRules;

// Writes the equip rules from the repository's master data into content/items (or the folder given), replacing
// the rule files there.
var repository = new DirectoryInfo(AppContext.BaseDirectory);
while (repository is not null && !File.Exists(Path.Combine(repository.FullName, "Zorvan.slnx")))
{
    repository = repository.Parent;
}

if (repository is null)
{
    Console.Error.WriteLine("No repository above " + AppContext.BaseDirectory);
    return 1;
}

var staticData = Path.Combine(repository.FullName, "content", "server", "static");
var output = args.Length > 0 ? args[0] : Path.Combine(repository.FullName, "content", "items");
// Build runs before any deletion, so master data that fails to parse throws while the old files
// are still in place.
var files = EquipRuleFiles.Build(File.ReadAllText(Path.Combine(staticData, "ItemPrototypes.json")), File.ReadAllText(Path.Combine(staticData, "CharacterPrototypes.json")));
Directory.CreateDirectory(output);
// Clears out files of categories that no longer have items.
foreach (var old in Directory.GetFiles(output, "*EquipRules.json"))
{
    File.Delete(old);
}

foreach (var (name, text) in files)
{
    File.WriteAllText(Path.Combine(output, name), text);
}

Console.WriteLine($"{files.Count} rule files written to {output}");
return 0;
