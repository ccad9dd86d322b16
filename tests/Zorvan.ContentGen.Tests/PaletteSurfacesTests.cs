/*
 * Checks how PaletteSurfaces.Merge folds plainly coloured surfaces of a mesh into one surface that
 * reads its colours from a small picture. The first test builds a mesh of mixed paints, merges it,
 * then decodes the picture and follows each source surface through the folded vertices, uvs and
 * indices. The second covers a single plain colour, where the result depends on whether the mesh
 * is skinned.
 */
using System.Numerics;
using SkiaSharp;
using Zorvan.ContentGen.Geometry;
using Zorvan.ContentGen.Gltf;

namespace Zorvan.ContentGen.Tests;

public sealed class PaletteSurfacesTests
{
    [Fact]
    public void Plain_colours_of_one_finish_fold_into_one_surface_whose_vertices_sample_their_own_colour()
    {
        var red = Paint.Hex("red", 0xE03030);
        var green = Paint.Hex("green", 0x30C040);
        var blue = Paint.Hex("blue", 0x3050E0);
        var shiny = Paint.Hex("shiny", 0xF0D020).Shiny();
        var glow = Paint.Hex("glow", 0xFFFFFF).Glowing();
        var glass = new Paint("glass", new Vector4(0.8f, 0.9f, 1f, 0.5f));
        var set = new MeshSet();
        var offset = 0f;
        foreach (var paint in new[] { red, glow, green, shiny, blue, glass })
        {
            // Boxes stand 2 apart along x, so each surface has positions of its own and vertices
            // taken from the wrong source would show up below.
            set.Add(Shapes.Box().Placed(new Vector3(offset, 0, 0), Vector3.One), paint);
            offset += 2;
        }

        var merged = PaletteSurfaces.Merge("Mesh", set.Surfaces);

        // The three plain rough colours fold where the first of them stood; the shiny one has a finish of its own, the
        // glowing and the see-through ones stay as they are.
        Assert.Equal(["red_Mesh_palette", "glow", "shiny", "glass"], merged.Select(s => s.Paint.Name));
        var folded = merged[0];
        // The base colour multiplies the picture's colour, so it must be white for the palette to
        // come through unchanged.
        Assert.Equal(Vector4.One, folded.Paint.Color);
        Assert.Equal(red.Roughness, folded.Paint.Roughness);
        var sources = new[] { red, green, blue }.Select(p => set.Surfaces.Single(s => s.Paint == p)).ToList();
        Assert.Equal(sources.Sum(s => s.Positions.Count), folded.Positions.Count);
        Assert.Equal(sources.Sum(s => s.Indices.Count), folded.Indices.Count);
        Assert.Equal(folded.Positions.Count, folded.Uvs.Count);

        using var picture = SKBitmap.Decode(folded.Paint.Texture!.Png);
        // Running offsets of the current source within the folded surface. If each box had 24
        // vertices and 36 indices, green would start at vertex 24 and index 36, blue at 48 and 72.
        var start = 0;
        var firstIndex = 0;
        foreach (var source in sources)
        {
            var expected = source.Paint.Color;
            for (var i = 0; i < source.Positions.Count; i++)
            {
                var uv = folded.Uvs[start + i];
                // Every texel a bilinear sample at the point reads is the colour itself.
                foreach (var (dx, dy) in new[] { (-0.5f, -0.5f), (0.5f, 0.5f), (-0.5f, 0.5f), (0.5f, -0.5f) })
                {
                    // Scaling uv by the picture's size gives a point in texels, and half a texel
                    // each way reaches the neighbours that filtering blends. At 2.0 the floors of
                    // 1.5 and 2.5 give texels 1 and 2, so both must hold the colour.
                    var texel = picture.GetPixel((int)MathF.Floor(uv.X * picture.Width + dx), (int)MathF.Floor(uv.Y * picture.Height + dy));
                    Assert.Equal(((byte)MathF.Round(expected.X * 255), (byte)MathF.Round(expected.Y * 255), (byte)MathF.Round(expected.Z * 255)),
                        (texel.Red, texel.Green, texel.Blue));
                }
                Assert.Equal(source.Positions[i], folded.Positions[start + i]);
            }
            // The triangles keep their corners: indices move by where the surface's vertices went.
            for (var i = 0; i < source.Indices.Count; i++)
            {
                Assert.Equal(source.Indices[i] + start, folded.Indices[firstIndex + i]);
            }
            start += source.Positions.Count;
            firstIndex += source.Indices.Count;
        }
    }

    [Theory]
    [InlineData(false, "red")]
    [InlineData(true, "red_Mesh_palette")]
    public void A_lone_plain_colour_keeps_its_own_paint_unless_the_mesh_is_skinned(bool skinned, string expected)
    {
        // The glowing box never folds, which leaves red alone: unskinned it keeps its name,
        // skinned it becomes a palette named after the paint and the mesh.
        var set = new MeshSet().Add(Shapes.Box(), Paint.Hex("red", 0xE03030)).Add(Shapes.Box(), Paint.Hex("glow", 0xFFFFFF).Glowing());
        Assert.Equal([expected, "glow"], PaletteSurfaces.Merge("Mesh", set.Surfaces, skinned).Select(s => s.Paint.Name));
    }
}
