/*
 * Loads the JSON master data in content/server/static and searches the parsed documents on behalf
 * of the tests. Read turns a key into a path and a type and deserializes with the shared options;
 * Collect then walks the result by reflection. Nothing parsed is cached, so each Read returns a
 * new object graph.
 */
using System.Collections;
using System.Reflection;
using Zorvan.Shared.Nakama;

namespace Zorvan.Shared.Tests.Nakama;

/// <summary>The authored "Static" documents of the local back end, parsed with the game's JSON rules.</summary>
internal sealed class StaticMasterData
{
    /// <summary>
    /// Gives the root type for each key. Read throws KeyNotFoundException for a key that is missing
    /// here, so a new document needs an entry.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Type> DocumentTypes = new Dictionary<string, Type>
    {
        [NakamaConstant.Key.Config] = typeof(Config),
        [NakamaConstant.Key.LevelPrototypes] = typeof(Dictionary<int, LevelPrototype>),
        [NakamaConstant.Key.ItemPrototypes] = typeof(Dictionary<string, ItemPrototype>),
        [NakamaConstant.Key.IngameItemPrototypes] = typeof(Dictionary<string, InGameItemPrototype>),
        [NakamaConstant.Key.CharacterPrototypes] = typeof(Dictionary<string, CharacterPrototype>),
        [NakamaConstant.Key.ShopPrototypes] = typeof(Dictionary<string, ShopPrototype>),
        [NakamaConstant.Key.LeaderboardPrototypes] = typeof(Dictionary<string, LeaderBoardPrototype>),
        [NakamaConstant.Key.StagePrototypes] = typeof(StagePrototypesData),
        [NakamaConstant.Key.StartingResourcesPrototypes] = typeof(StartingResources),
        [NakamaConstant.Key.MailPrototypes] = typeof(MailPrototypes),
        [NakamaConstant.Key.BannerPrototypes] = typeof(BannerPrototypes),
        [NakamaConstant.Key.GachaponPrototypes] = typeof(Dictionary<string, GachaPrototype>),
        [NakamaConstant.Key.AchievementPrototypes] = typeof(AchievementPrototypes),
    };

    /// <summary>
    /// Runs in the static initializer, so a failed search surfaces as TypeInitializationException
    /// on first use of the class.
    /// </summary>
    public static string Folder { get; } = FindFolder();

    public static string PathOf(string key) => Path.Combine(Folder, key + ".json");

    public static object Read(string key) =>
        System.Text.Json.JsonSerializer.Deserialize(File.ReadAllText(PathOf(key)), DocumentTypes[key], NakamaJson.Options)
        ?? throw new InvalidDataException($"{key} holds null.");

    public static T Read<T>(string key) => (T)Read(key);

    /// <summary>Every value of type <typeparamref name="T"/> reachable from <paramref name="root"/> through records, lists and maps.</summary>
    public static List<T> Collect<T>(object root)
    {
        var found = new List<T>();
        Walk(root, found);
        return found;
    }

    private static void Walk<T>(object? node, List<T> found)
    {
        switch (node)
        {
            // A string is enumerable too and would otherwise be walked character by character.
            case null or string:
                return;
            // Leaves the switch without returning, so a T nested inside another T is found as
            // well.
            case T match:
                found.Add(match);
                break;
            // Must precede the list case: enumerating a map yields key-value pairs, whose
            // namespace ends the walk below. Keys are not visited.
            case IDictionary map:
                foreach (var value in map.Values)
                    Walk(value, found);
                return;
            case IEnumerable list:
                foreach (var value in list)
                    Walk(value, found);
                return;
        }
        var type = node.GetType();
        // Numbers, dates and other platform types are leaves; reflecting into their properties
        // could recurse without end.
        if (type.Namespace != typeof(NakamaJson).Namespace)
            return;
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            Walk(field.GetValue(node), found);
        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            Walk(property.GetValue(node), found);
    }

    private static string FindFolder()
    {
        // Climbs from the test binaries to the directory holding the solution, so the build output
        // path does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Zorvan.slnx")))
                return Path.Combine(dir.FullName, "content", "server", "static");
        }
        throw new DirectoryNotFoundException("No Zorvan.slnx above " + AppContext.BaseDirectory);
    }
}
