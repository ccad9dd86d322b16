using System.Text.Json;
using Zorvan.Client.Backend;
using Zorvan.Client.Content;
using Zorvan.Client.Core;
using Zorvan.Engine;
using Zorvan.Shared.Nakama;
using PlatformLog = Zorvan.Engine.Log;

namespace Zorvan.Client.Items;

/// <summary>
/// The equip rules: which item may be worn by which character, one rule per allowed pair, loaded once at start-up
/// from every text asset of the label "modelCondition". A pair without a rule is not allowed.
/// </summary>
public class ModelConditionManager : Behaviour
{
    public const string AddressableLabel = "modelCondition";

    private static readonly JsonSerializerOptions Reader = new() { IncludeFields = true };
    private readonly List<ModelConditionEntry> modelConditionEntries = [];
    private readonly OrderedDictionary<string, string> jsonFiles = new(StringComparer.Ordinal);

    public IReadOnlyList<ModelConditionEntry> Entries => modelConditionEntries;

    public Task InitializeAsync() => LoadJsonFiles();

    /// <summary>Joins every labelled file's rules; a file that is not a rule list is logged by name and skipped.</summary>
    public async Task LoadJsonFiles()
    {
        var assets = await AddressableManager.LoadTextAssetsAsync(AddressableLabel);
        foreach (var asset in assets)
        {
            jsonFiles[asset.Name] = asset.Text;
        }

        AddressableManager.ReleaseAsset(assets);
        foreach (var (name, text) in jsonFiles)
        {
            List<ModelConditionEntry>? entries;
            try
            {
                entries = JsonSerializer.Deserialize<List<ModelConditionEntry>>(text, Reader);
            }
            catch (JsonException exception)
            {
                PlatformLog.Error($"Equip rule file '{name}' cannot be read and is skipped: {exception.Message}");
                continue;
            }

            if (entries is null)
            {
                PlatformLog.Error($"Equip rule file '{name}' holds no rule list and is skipped");
                continue;
            }

            modelConditionEntries.AddRange(entries.Where(e => e is not null));
        }
    }

    /// <summary>True for the first rule whose key's first two "_"-parts are the item and the character; a key without "_" matches nothing.</summary>
    public bool IsModelCanEquipOnThisCharacter(string itemPrototypeId, string characterId)
    {
        foreach (var entry in modelConditionEntries)
        {
            var parts = (entry.key ?? string.Empty).Split('_');
            if (parts.Length >= 2 && string.Equals(parts[0], itemPrototypeId, StringComparison.Ordinal)
                && string.Equals(parts[1], characterId, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }
}
