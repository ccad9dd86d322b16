using Zorvan.Engine;
using Zorvan.Engine.Content;
using Zorvan.Engine.Scenes;

namespace Zorvan.Client.Content;

/// <summary>
/// The stages under content/stages: race and free-roam scenes (<c>scenes/{id}.json</c>, at
/// <see cref="AddressableConstant.StageScenePath"/>) and the waiting rooms' lobby platforms (<c>lobbies/{id}.json</c>,
/// at <see cref="AddressableConstant.LobbyStagePath"/>). A race scene is offered only when <see cref="StageValidator"/>
/// finds it sound; a refused one is logged with its file and field and is then missing, like any unknown stage.
/// </summary>
public static class StageContent
{
    public const string Folder = "stages";
    public const string ParkId = "park";
    public const string Label = "stage";

    /// <summary>Adds the stages' component types and every sound stage; returns how many scenes were added.</summary>
    public static int Install(EngineHost host, string contentRoot) => Install(host, BeginChecks(host, contentRoot));

    /// <summary>
    /// Registers the stages' component types and starts checking the scene files on workers, side by side (they read
    /// the component types only): one after another they held up the start-up. Until <see cref="Install(EngineHost, Checks)"/>
    /// the caller may do other work, but must register no scene component types.
    /// </summary>
    internal static Checks BeginChecks(EngineHost host, string contentRoot)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(contentRoot);
        var types = SceneComponentTypes.Of(host);
        StageSceneTypes.Register(types);
        var scenes = Files(contentRoot, "scenes").ToArray();
        return new Checks(contentRoot, scenes, [.. scenes.Select(file => Task.Run(() => Check(contentRoot, file, types)))]);
    }

    /// <summary>Adds the stages whose checks found them sound, in name order, and the lobbies; returns how many scenes were added.</summary>
    internal static int Install(EngineHost host, Checks started)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(started);
        var (contentRoot, scenes, running) = started;
        var catalog = ContentCatalog.Of(host);
        var added = 0;
        var checks = running.Select(check => check.GetAwaiter().GetResult()).ToArray();
        for (var i = 0; i < scenes.Length; i++)
        {
            var file = scenes[i];
            var id = Path.GetFileNameWithoutExtension(file);
            var problems = checks[i];
            if (problems.Count > 0)
            {
                foreach (var problem in problems)
                {
                    Log.Error(problem + "; the stage is not offered.");
                }
                continue;
            }
            catalog.AddEntry(new CatalogEntry(AddressableConstant.Format(AddressableConstant.StageScenePath, id), AssetType.Scene, [Label])
            {
                Source = file,
                ContentRoot = contentRoot,
            });
            added++;
        }
        foreach (var file in Files(contentRoot, "lobbies"))
        {
            var id = Path.GetFileNameWithoutExtension(file);
            if (!AddressableConstant.IsPlainId(id))
            {
                Log.Error($"Lobby '{file}': the file name is not a plain stage id; skipped.");
                continue;
            }
            catalog.AddEntry(new CatalogEntry(AddressableConstant.Format(AddressableConstant.LobbyStagePath, id), AssetType.Template, [Label])
            {
                Source = file,
                ContentRoot = contentRoot,
            });
        }
        return added;
    }

    /// <summary>The scene files being checked, each by its own task.</summary>
    internal sealed record Checks(string ContentRoot, string[] Scenes, Task<IReadOnlyList<string>>[] Running);

    private static IReadOnlyList<string> Check(string contentRoot, string file, SceneComponentTypes types)
    {
        var id = Path.GetFileNameWithoutExtension(file);
        var path = Path.Combine(contentRoot, file);
        return id == ParkId ? StageValidator.ValidateFreeRoam(path, types) : StageValidator.ValidateStage(path, id, types);
    }

    /// <summary>The JSON files of a sub-folder, as paths relative to the content root, in name order.</summary>
    private static IEnumerable<string> Files(string contentRoot, string folder)
    {
        var directory = Path.Combine(contentRoot, Folder, folder);
        if (!Directory.Exists(directory))
        {
            return [];
        }
        return Directory.GetFiles(directory, "*.json").Order(StringComparer.Ordinal)
            .Select(f => Path.GetRelativePath(contentRoot, f).Replace('\\', '/'));
    }
}
