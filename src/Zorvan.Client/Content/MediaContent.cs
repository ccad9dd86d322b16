using Zorvan.Engine;
using Zorvan.Engine.Audio;
using Zorvan.Engine.Content;

namespace Zorvan.Client.Content;

/// <summary>
/// Puts the built-in media into a host's content catalogue: the text tables and word lists (content/text), the
/// sounds and music (content/audio), the effects (content/vfx), the generated models and icons (the catalogue file
/// content/models/catalog.json), the authored icon set (SVG files under content/ui-icons, see <see cref="IconContent"/>),
/// and the audio and effect-pool templates. Each file's address is formed from its file name or listed in the
/// catalogue file; the file is reached only through its place under the content root.
/// </summary>
public static class MediaContent
{
    public const string AudioLabel = "audio";
    public const string VfxLabel = "vfx";

    private sealed class Installed;

    /// <summary>The repository's content folder, found upwards from the program's folder; null when there is none.</summary>
    public static string? Locate()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "text")) && Directory.Exists(Path.Combine(candidate, "audio")))
            {
                return candidate;
            }
        }
        return null;
    }

    /// <summary>Adds the media once per host; a second call does nothing.</summary>
    public static void Install(EngineHost host, string contentRoot)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(contentRoot);
        if (host.TryGetService<Installed>(out _))
        {
            return;
        }
        host.SetService(new Installed());
        // The stage files are checked on workers while the other media are added.
        var stages = StageContent.BeginChecks(host, contentRoot);
        var catalog = ContentCatalog.Of(host);
        // The host's audio registers the loader that turns sound files into clips.
        AudioModule.Of(host);
        AddTexts(catalog, contentRoot);
        AddEquipRules(catalog, contentRoot);
        AddSounds(catalog, contentRoot);
        AddEffects(catalog, contentRoot);
        AddGenerated(catalog, contentRoot);
        IconContent.Install(host, contentRoot);
        StageContent.Install(host, stages);
        catalog.AddTemplate(SoundManager.AudioManagerAddress, static () => new GameObject("AudioManager", typeof(AudioManager)));
        catalog.AddTemplate(VfxManager.PoolTemplateAddress, static () => new GameObject("VfxPool", typeof(AssetReferencePool)));
    }

    private static void AddTexts(ContentCatalog catalog, string contentRoot)
    {
        var local = Names(LocalizationDataPathFormat.GetLocalDataPathFormats());
        var remote = Names(LocalizationDataPathFormat.GetRemoteDataPathFormats());
        foreach (var file in Files(contentRoot, "text/localization", "*.json"))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            var label = local.Contains(name) ? LocalizationDataContainer.AddressableLocalLabel
                : remote.Contains(name) ? LocalizationDataContainer.AddressableRemoteLabel
                : null;
            if (label is null)
            {
                Log.Warning($"Text file '{file}' is no text table of the game; skipped.");
                continue;
            }
            catalog.AddEntry(Entry(contentRoot, file, AddressableConstant.Format(AddressableConstant.LocalizationPath, name), AssetType.Text, label));
        }
        foreach (var file in Files(contentRoot, "text/profanity", "*.json"))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            catalog.AddEntry(Entry(contentRoot, file, "Assets/Zorvan/Addressable/Profanity/" + name + ".json", AssetType.Text, ProfanityDataContainer.AddressableLabel));
        }
    }

    /// <summary>The equip rules, one file per main category; the manager joins all files of the label.</summary>
    private static void AddEquipRules(ContentCatalog catalog, string contentRoot)
    {
        foreach (var file in Files(contentRoot, "items", "*.json"))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            catalog.AddEntry(Entry(contentRoot, file, "Assets/Zorvan/Addressable/ModelCondition/" + name + ".json", AssetType.Text, ModelConditionManager.AddressableLabel));
        }
    }

    private static void AddSounds(ContentCatalog catalog, string contentRoot)
    {
        foreach (var file in Files(contentRoot, "audio", "*.wav"))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            catalog.AddEntry(Entry(contentRoot, file, SoundFiles.GetResultAddress(name), AssetType.Sound, AudioLabel));
        }
    }

    private static void AddEffects(ContentCatalog catalog, string contentRoot)
    {
        foreach (var file in Files(contentRoot, "vfx", "*.json"))
        {
            var key = Path.GetFileNameWithoutExtension(file);
            if (!AddressableConstant.IsPlainId(key))
            {
                Log.Warning($"Effect preset '{file}' has no plain key; skipped.");
                continue;
            }
            ParticlePreset preset;
            try
            {
                preset = ParticlePreset.Parse(key, File.ReadAllText(Path.Combine(contentRoot, file)));
            }
            catch (FormatException exception)
            {
                Log.Error($"{file} skipped: {exception.Message}");
                continue;
            }
            catalog.AddTemplate(AddressableConstant.Format(AddressableConstant.VfxPath, key), preset.Build, VfxLabel);
        }
    }

    /// <summary>The models and icons the content generator made, listed in its catalogue file; a bad entry is logged and skipped.</summary>
    private static void AddGenerated(ContentCatalog catalog, string contentRoot)
    {
        var file = Path.Combine(contentRoot, GeneratedCatalogFile);
        if (File.Exists(file))
        {
            catalog.LoadCatalogFile(file, contentRoot);
        }
        else
        {
            Log.Warning($"The generated content catalogue '{file}' is missing: no models or rendered icons.");
        }
    }

    /// <summary>The catalogue file of the generated models and icons, relative to the content root.</summary>
    public const string GeneratedCatalogFile = "models/catalog.json";

    private static HashSet<string> Names(IReadOnlyList<string> formats) =>
        [.. formats.SelectMany(f => Enum.GetNames<SystemLanguage>().Select(language => string.Format(System.Globalization.CultureInfo.InvariantCulture, f, language)))];

    /// <summary>Files of one folder as paths relative to the content root, in ordinal order so the catalogue's order is stable.</summary>
    private static IEnumerable<string> Files(string contentRoot, string folder, string pattern)
    {
        var full = Path.Combine(contentRoot, folder);
        if (!Directory.Exists(full))
        {
            return [];
        }
        return Directory.GetFiles(full, pattern)
            .Select(path => Path.GetRelativePath(contentRoot, path).Replace('\\', '/'))
            .Order(StringComparer.Ordinal);
    }

    private static CatalogEntry Entry(string contentRoot, string source, string address, AssetType type, string label) =>
        new(address, type, [label]) { Source = source, ContentRoot = contentRoot };
}
