using Zorvan.Engine;
using Zorvan.Engine.Content;
using Zorvan.Engine.Rendering;
using PlatformLog = Zorvan.Engine.Log;

namespace Zorvan.Client.Content;

/// <summary>
/// Puts the built-in icon set into a host's content catalogue: one SVG file per icon under content/ui-icons, its file
/// name the icon id and its folder the set, registered at the addresses of that set. The files are drawn and packed
/// into one atlas on a worker, begun by <see cref="BeginDrawing"/> or else when the first icon is loaded; an icon loaded
/// asynchronously waits for it on a worker too, so no frame waits for the drawing. The fallback icon "missing" answers
/// in every set; a file that does not draw is logged and shows as "missing".
/// </summary>
public static class IconContent
{
    public const string Label = "icon";
    public const string Folder = "ui-icons";

    /// <summary>Each folder under content/ui-icons and the address formats its icons are found at.</summary>
    public static IReadOnlyList<(string Folder, string[] Formats)> Sets { get; } =
    [
        ("menu", [AddressableConstant.IconPath]),
        ("hud", [AddressableConstant.IconPath]),
        ("shared", [AddressableConstant.IconPath, AddressableConstant.InGameItemIconPath]),
        ("ingame", [AddressableConstant.InGameItemIconPath]),
        ("stage", [AddressableConstant.IconPath_2, AddressableConstant.StageIconPath]),
    ];

    private static readonly string[] AllFormats = [.. Sets.SelectMany(s => s.Formats).Distinct()];

    private sealed class Installed(Lazy<Task<IconAtlas>> atlas)
    {
        public Lazy<Task<IconAtlas>> Atlas { get; } = atlas;
    }

    /// <summary>Adds the icons once per host; a second call does nothing. Returns how many icon files were found.</summary>
    public static int Install(EngineHost host, string contentRoot)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(contentRoot);
        if (host.TryGetService<Installed>(out _))
        {
            return 0;
        }

        var files = FindFiles(contentRoot);
        var atlas = new Lazy<Task<IconAtlas>>(() => Task.Run(() => IconAtlas.Build(contentRoot, files.Select(f => (f.Id, f.Source)))));
        host.SetService(new Installed(atlas));
        var catalog = ContentCatalog.Of(host);
        var registered = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (id, source, formats) in files)
        {
            var targets = id == AddressableConstant.MissingIcon ? AllFormats : formats;
            foreach (var format in targets)
            {
                var address = AddressableConstant.Format(format, id);
                if (!registered.Add(address))
                {
                    PlatformLog.Warning($"Icon '{source}': '{address}' is already given by another file; skipped.");
                    continue;
                }

                var iconId = id;
                try
                {
                    catalog.AddAssetMadeOnWorker(new CatalogEntry(address, AssetType.Texture, [Label]) { Source = source, ContentRoot = contentRoot },
                        () => atlas.Value.GetAwaiter().GetResult().Get(iconId));
                }
                catch (ArgumentException)
                {
                    // Another content source (the icons rendered from models) already gives this address; it keeps it.
                    PlatformLog.Warning($"Icon '{source}': '{address}' is already in the catalogue; skipped.");
                }
            }
        }

        return files.Count;
    }

    /// <summary>
    /// Starts drawing the atlas on a worker now, so the first icon shown (the loading popups' and the title's) does
    /// not draw every file on the main thread. Does nothing on a host without the icons or once begun.
    /// </summary>
    public static void BeginDrawing(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (host.TryGetService<Installed>(out var installed))
        {
            _ = installed.Atlas.Value;
        }
    }

    private static List<(string Id, string Source, string[] Formats)> FindFiles(string contentRoot)
    {
        var found = new List<(string, string, string[])>();
        foreach (var (folder, formats) in Sets)
        {
            var full = Path.Combine(contentRoot, Folder, folder);
            if (!Directory.Exists(full))
            {
                continue;
            }

            foreach (var path in Directory.GetFiles(full, "*.svg").Order(StringComparer.Ordinal))
            {
                var id = Path.GetFileNameWithoutExtension(path);
                var source = Path.GetRelativePath(contentRoot, path).Replace('\\', '/');
                if (id.Length == 0 || !AddressableConstant.IsPlainId(id))
                {
                    PlatformLog.Warning($"Icon file '{source}' has no plain id as its name; skipped.");
                    continue;
                }

                found.Add((id, source, formats));
            }
        }

        return found;
    }
}
