/*
 * Fetches the labelled text assets once and parses a list from the stored text each time it is
 * asked for. Await Initialize before calling a getter, which otherwise throws
 * InvalidOperationException.
 */
namespace Zorvan.Client.Profanity;

/// <summary>Loads the word-list files of the "profanity" label and keeps their texts by asset name.</summary>
public sealed class ProfanityDataContainer
{
    public const string AddressableLabel = "profanity";
    public const string ProfanityData = "ProfanityData";
    public const string ProhibitedWords = "ProhibitedWords";

    private readonly Dictionary<string, string> jsonFiles = new(StringComparer.Ordinal);

    public Task Initialize() => LoadAddressableGroup(AddressableLabel);

    public async Task LoadAddressableGroup(string label)
    {
        var assets = await AddressableManager.LoadTextAssetsAsync(label);
        foreach (var asset in assets)
        {
            // A later asset with the same name replaces the earlier text.
            jsonFiles[asset.Name] = asset.Text;
        }
        AddressableManager.ReleaseAsset(assets);
    }

    public ProfanityData GetProfanityData() => Read(ProfanityData);

    public ProfanityData GetProhibitedWordData() => Read(ProhibitedWords);

    /// <summary>
    /// The Profanity qualifier is needed because the constant ProfanityData hides the record's name
    /// inside this class.
    /// </summary>
    private ProfanityData Read(string name) =>
        jsonFiles.TryGetValue(name, out var json)
            ? Profanity.ProfanityData.Parse(json, name)
            : throw new InvalidOperationException($"Word list '{name}' is not in the content label '{AddressableLabel}'.");
}
