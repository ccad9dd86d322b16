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
    public static int Install(EngineHost host, string contentRoot)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(contentRoot);
        var types = SceneComponentTypes.Of(host);
        StageSceneTypes.Register(types);
        var catalog = ContentCatalog.Of(host);
        var added = 0;
        var scenes = Files(contentRoot, "scenes").ToArray();
        // The files are checked side by side (reading the component types only): one after another they held up the
        // start-up. They are added in name order afterwards, on this thread.
        var checks = new IReadOnlyList<string>[scenes.Length];
        Parallel.For(0, scenes.Length, i => checks[i] = Check(contentRoot, scenes[i], types));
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
