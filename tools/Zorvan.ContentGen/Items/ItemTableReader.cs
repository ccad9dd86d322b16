/*
 * Parses the whole item table in one go; its root must be a JSON object with one property per
 * item.
 */
using System.Text.Json;

namespace Zorvan.ContentGen.Items;

/// <summary>Reads the item ids and rarities from the item master data, in the table's order.</summary>
public static class ItemTableReader
{
    public static IReadOnlyList<(string Id, int Rarity)> Read(string path)
    {
        using var document = JsonDocument.Parse(File.ReadAllBytes(path));
        var items = new List<(string, int)>();
        foreach (var item in document.RootElement.EnumerateObject())
        {
            // The id comes from the Id property; the property's name serves only in the error
            // message.
            var id = item.Value.GetProperty("Id").GetString() ?? throw new InvalidDataException($"Item '{item.Name}' in '{path}' has no id.");
            // A missing or non-numeric rarity counts as 1.
            var rarity = item.Value.TryGetProperty("Rarity", out var r) && r.ValueKind == JsonValueKind.Number ? r.GetInt32() : 1;
            items.Add((id, rarity));
        }
        return items;
    }
}
