using Zorvan.Engine;
using System.Text.Json;

namespace Zorvan.Client.Content;

/// <summary>
/// The stored texts of the text-table files of both labels, and the key-to-text table of the current language.
/// A file name with no stored text counts as an empty table, so a language can be chosen before the downloadable
/// texts have arrived (offline on a first run).
/// </summary>
public sealed class LocalizationDataContainer
{
    public const string AddressableLocalLabel = "localization_local";
    public const string AddressableRemoteLabel = "localization";

    private readonly Dictionary<string, string> jsonFiles = new(StringComparer.Ordinal);
    private readonly Func<SystemLanguage> currentLanguage;
    private Dictionary<string, string> localizationEntries = new(StringComparer.Ordinal);

    public LocalizationDataContainer(Func<SystemLanguage> currentLanguage) => this.currentLanguage = currentLanguage;

    public int EntryCount => localizationEntries.Count;

    /// <summary>Reads the built-in tables (on a worker) and fills the table; a failure is logged, never thrown.</summary>
    public Task InitializeLocalLocalization() =>
        LoadAndAddLogged(AddressableLocalLabel, LoadLocalLocalizationFiles, "Loading the built-in texts");

    /// <summary>Reads the downloadable tables (on a worker) and fills the table; a failure is logged, never thrown.</summary>
    public Task InitializeRemoteLocalization() =>
        LoadAndAddLogged(AddressableRemoteLabel, LoadRemoteLocalizationFiles, "Loading the downloadable texts");

    public async Task LoadJsonFiles(string label)
    {
        var assets = await AddressableManager.LoadTextAssetsAsync(label);
        foreach (var asset in assets)
        {
            jsonFiles[asset.Name] = asset.Text;
        }
        AddressableManager.ReleaseAsset(assets);
    }

    public void LoadLocalLocalizationFiles(SystemLanguage language) => AddFiles(localizationEntries, LocalizationDataPathFormat.GetLocalDataPathFormats(), language);

    public void LoadRemoteLocalizationFiles(SystemLanguage language) => AddFiles(localizationEntries, LocalizationDataPathFormat.GetRemoteDataPathFormats(), language);

    /// <summary>
    /// Replaces the table with the texts of <paramref name="language"/> alone: downloadable files first, built-in
    /// after them. Built aside, so a file that fails leaves the previous table as it was.
    /// </summary>
    public void SwitchTo(SystemLanguage language)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        AddFiles(table, LocalizationDataPathFormat.GetRemoteDataPathFormats(), language);
        AddFiles(table, LocalizationDataPathFormat.GetLocalDataPathFormats(), language);
        localizationEntries = table;
    }

    public void AddLocalizationData(string fileName) => AddLocalizationData(localizationEntries, fileName);

    public string? GetTextAssetByPath(string fileName) => jsonFiles.GetValueOrDefault(fileName);

    public void AddEntry(LocalizationEntry entry) => AddEntry(localizationEntries, entry);

    public string? GetLocalization(string key) => localizationEntries.GetValueOrDefault(key);

    private async Task LoadAndAdd(string label, Action<SystemLanguage> addFiles)
    {
        await LoadJsonFiles(label);
        addFiles(currentLanguage());
    }

    private async Task LoadAndAddLogged(string label, Action<SystemLanguage> addFiles, string what)
    {
        try
        {
            await LoadAndAdd(label, addFiles);
        }
        catch (Exception exception) when (exception is not OperationCanceledException)
        {
            // Without its table a label shows its key: the game goes on, and the log says which tables failed.
            Log.Exception(exception, what);
        }
    }

    private void AddFiles(Dictionary<string, string> table, IReadOnlyList<string> formats, SystemLanguage language)
    {
        foreach (var format in formats)
        {
            AddLocalizationData(table, string.Format(System.Globalization.CultureInfo.InvariantCulture, format, language));
        }
    }

    private void AddLocalizationData(Dictionary<string, string> table, string fileName)
    {
        if (GetTextAssetByPath(fileName) is not { } json)
        {
            Log.Warning($"Text table '{fileName}' is not stored yet; it counts as empty.");
            return;
        }
        foreach (var entry in Parse(json, fileName))
        {
            AddEntry(table, entry);
        }
        Log.Info("Localization data loaded successfully.");
    }

    private static void AddEntry(Dictionary<string, string> table, LocalizationEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry.key, "key");
        table[entry.key] = entry.content;
    }

    /// <summary>A JSON array of rows; a row without "key" fails the file, a row without "content" has an empty text.</summary>
    private static List<LocalizationEntry> Parse(string json, string fileName)
    {
        using var document = JsonDocument.Parse(json);
        if (document.RootElement.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException($"Text table '{fileName}' is not a JSON array.");
        }
        var rows = new List<LocalizationEntry>();
        var index = 0;
        foreach (var row in document.RootElement.EnumerateArray())
        {
            if (row.ValueKind != JsonValueKind.Object || !row.TryGetProperty("key", out var key) || key.ValueKind != JsonValueKind.String)
            {
                throw new FormatException($"Text table '{fileName}': row {index} has no \"key\".");
            }
            var content = row.TryGetProperty("content", out var text) && text.ValueKind == JsonValueKind.String ? text.GetString()! : string.Empty;
            rows.Add(new LocalizationEntry(key.GetString()!, content));
            index++;
        }
        return rows;
    }
}
