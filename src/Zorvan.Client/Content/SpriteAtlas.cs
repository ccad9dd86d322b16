/*
 * Indexes sprites by exact, case-sensitive name; a duplicate name throws while the atlas is being
 * constructed, and an unknown one yields null.
 */
using Zorvan.Engine.Rendering;

namespace Zorvan.Client.Content;

/// <summary>Images packed together and found by name.</summary>
public sealed class SpriteAtlas(IEnumerable<Sprite> sprites)
{
    private readonly Dictionary<string, Sprite> byName = sprites.ToDictionary(s => s.Name, StringComparer.Ordinal);

    public int SpriteCount => byName.Count;

    public Sprite? GetSprite(string name) => byName.GetValueOrDefault(name);
}
