using System.Numerics;
using SkiaSharp;
using Zorvan.ContentGen.Geometry;

namespace Zorvan.ContentGen.Gltf;

/// <summary>
/// Folds the plain surfaces of a mesh (one opaque colour, no glow, no picture) that share a finish into one surface
/// painted from a small palette picture: each colour fills a block of texels and every vertex points at the middle of
/// its colour's block. The game then draws in one call what took a call a colour, which is most of a character's cost
/// on a software rasteriser. Textured, glowing and see-through surfaces stay as they are.
/// </summary>
public static class PaletteSurfaces
{
    // A block of texels a colour, so filtering at a block's middle never reaches its neighbours.
    private const int Block = 4;
    private const int Columns = 8;

    /// <summary>
    /// Folds groups of two or more plain colours; in a skinned mesh a lone one too, so that every skinned part of a
    /// figure, drawn one after another, lights its plain surfaces with the same values (white from a palette).
    /// </summary>
    public static IReadOnlyList<Surface> Merge(string meshName, IReadOnlyList<Surface> surfaces, bool skinned = false)
    {
        var groups = surfaces.Where(IsPlain).GroupBy(s => (s.Paint.Roughness, s.Paint.Metallic))
            .Where(g => skinned || g.Count() > 1).ToDictionary(g => g.Key, g => g.ToList());
        var result = new List<Surface>();
        foreach (var surface in surfaces)
        {
            if (!IsPlain(surface) || !groups.TryGetValue((surface.Paint.Roughness, surface.Paint.Metallic), out var group))
            {
                result.Add(surface);
            }
            else if (group[0] == surface)
            {
                result.Add(Fold(meshName, group));
            }
        }
        return result;
    }

    private static bool IsPlain(Surface surface) =>
        surface.Paint.Texture is null && surface.Paint.Color.W >= 1f && surface.Paint.Emissive == Vector3.Zero && surface.Indices.Count > 0;

    private static Surface Fold(string meshName, List<Surface> group)
    {
        var first = group[0].Paint;
        var rows = (group.Count + Columns - 1) / Columns;
        var width = Columns * Block;
        var height = (int)BitOperations.RoundUpToPowerOf2((uint)(rows * Block));
        var name = $"{first.Name}_{meshName}_palette";
        var paint = new Paint(name, Vector4.One, first.Roughness, first.Metallic)
        {
            Texture = new PaintTexture(name, Picture(group, width, height), 1f),
        };
        var folded = new Surface(paint);
        for (var i = 0; i < group.Count; i++)
        {
            var surface = group[i];
            var uv = new Vector2((i % Columns * Block + Block / 2f) / width, (i / Columns * Block + Block / 2f) / height);
            var start = folded.Positions.Count;
            folded.Positions.AddRange(surface.Positions);
            folded.Normals.AddRange(surface.Normals);
            folded.Skin.AddRange(surface.Skin);
            folded.Uvs.AddRange(Enumerable.Repeat(uv, surface.Positions.Count));
            folded.Indices.AddRange(surface.Indices.Select(index => start + index));
        }
        return folded;
    }

    private static byte[] Picture(List<Surface> group, int width, int height)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        bitmap.Erase(SKColors.White);
        for (var i = 0; i < group.Count; i++)
        {
            var c = group[i].Paint.Color;
            var colour = new SKColor(Level(c.X), Level(c.Y), Level(c.Z), 255);
            for (var y = 0; y < Block; y++)
            {
                for (var x = 0; x < Block; x++)
                {
                    bitmap.SetPixel(i % Columns * Block + x, i / Columns * Block + y, colour);
                }
            }
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    private static byte Level(float channel) => (byte)Math.Clamp((int)MathF.Round(channel * 255f), 0, 255);
}
