/*
 * Locates the asset by walking up from the test binaries' folder, reads its text once per run and
 * parses it anew on each Load, against the caller's devices.
 */
using Zorvan.Engine.Input;

namespace Zorvan.Engine.Tests.Input;

/// <summary>Loads the game's shipped input-action asset from the repository's content folder.</summary>
internal static class PlayerInputAsset
{
    public static string Json { get; } = File.ReadAllText(Find("content/input/PlayerInput.json"));

    public static InputActionAsset Load(InputDevices devices) => InputActionAsset.FromJson(Json, devices);

    internal static string Find(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            // The nearest ancestor containing the file wins.
            var candidate = Path.Combine(dir.FullName, relative);
            if (File.Exists(candidate))
                return candidate;
        }
        throw new FileNotFoundException(relative);
    }
}
