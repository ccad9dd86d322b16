using System.Text.Encodings.Web;
using System.Text.Json;
using Zorvan.Shared.Nakama;

namespace Zorvan.EquipRules;

/// <summary>
/// Derives the equip rules from the item and character master data: a rule for every item a character may wear,
/// by the same fit test the server's equip check uses. One file per main category, named "{Category}EquipRules.json".
/// </summary>
public static class EquipRuleFiles
{
    private static readonly JsonSerializerOptions Writer = new()
    {
        WriteIndented = true,
        IncludeFields = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <exception cref="InvalidDataException">An item or character leaves size or gender undefined.</exception>
    public static SortedDictionary<string, string> Build(string itemPrototypesJson, string characterPrototypesJson)
    {
        var items = NakamaJson.Deserialize<Dictionary<string, ItemPrototype>>(itemPrototypesJson) ?? throw new InvalidDataException("No item master data");
        var characters = NakamaJson.Deserialize<Dictionary<string, CharacterPrototype>>(characterPrototypesJson) ?? throw new InvalidDataException("No character master data");
        var files = new SortedDictionary<string, List<ModelConditionEntry>>(StringComparer.Ordinal);
        foreach (var (itemId, item) in items.OrderBy(i => i.Key, StringComparer.Ordinal))
        {
            item.Id ??= itemId;
            var (category, _) = ItemCategory.GetItemCategoryByPrototypeId(itemId);
            var name = category + "EquipRules.json";
            if (!files.TryGetValue(name, out var rules))
            {
                files[name] = rules = [];
            }

            foreach (var (characterId, character) in characters.OrderBy(c => c.Key, StringComparer.Ordinal))
            {
                character.Id ??= characterId;
                if (EquipFit.Fits(item, character))
                {
                    rules.Add(new ModelConditionEntry { key = itemId + "_" + characterId, content = Reason(item.Condition!) });
                }
            }
        }

        var output = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, rules) in files)
        {
            output[name] = JsonSerializer.Serialize(rules, Writer).Replace("\r\n", "\n", StringComparison.Ordinal) + "\n";
        }

        return output;
    }

    private static string Reason(Condition condition) => string.IsNullOrEmpty(condition.CharacterId)
        ? $"{condition.Size} {condition.Gender}"
        : $"{condition.Size} {condition.Gender}, made for {condition.CharacterId}";
}
