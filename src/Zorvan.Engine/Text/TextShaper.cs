using HarfBuzzSharp;
using Buffer = HarfBuzzSharp.Buffer;

namespace Zorvan.Engine.Text;

/// <summary>Shapes runs of one font with HarfBuzz, so that marks (Thai tone marks above vowels) land where the font puts them.</summary>
public static class TextShaper
{
    /// <summary>Width of a replacement box, in ems.</summary>
    internal const float ReplacementBoxWidthEm = 0.6f;

    /// <summary>Shapes text[start..start+length) with one face at a size in pixels; clusters are indices into text.</summary>
    public static void Shape(string text, int start, int length, FontFace? face, float size, List<ShapedGlyph> output)
    {
        if (length <= 0)
        {
            return;
        }

        if (face is null)
        {
            AddReplacementBoxes(text, start, length, size, output);
            return;
        }

        using var buffer = new Buffer();
        buffer.AddUtf16(text, start, length);
        buffer.GuessSegmentProperties();
        face.Shape(buffer);
        var scale = size / face.UnitsPerEm;
        var infos = buffer.GlyphInfos;
        var positions = buffer.GlyphPositions;
        var penX = 0f;
        var penY = 0f;
        for (var i = 0; i < infos.Length; i++)
        {
            var advance = positions[i].XAdvance * scale;
            output.Add(new ShapedGlyph(
                infos[i].Codepoint == 0 ? null : face,
                infos[i].Codepoint,
                (int)infos[i].Cluster,
                penX + positions[i].XOffset * scale,
                penY - positions[i].YOffset * scale,
                infos[i].Codepoint == 0 ? Math.Max(advance, size * ReplacementBoxWidthEm) : advance,
                size));
            penX += infos[i].Codepoint == 0 ? Math.Max(advance, size * ReplacementBoxWidthEm) : advance;
            penY -= positions[i].YAdvance * scale;
        }
    }

    private static void AddReplacementBoxes(string text, int start, int length, float size, List<ShapedGlyph> output)
    {
        var penX = 0f;
        var advance = size * ReplacementBoxWidthEm;
        for (var i = start; i < start + length; i++)
        {
            if (char.IsLowSurrogate(text[i]))
            {
                continue;
            }

            output.Add(new ShapedGlyph(null, 0, i, penX, 0, advance, size));
            penX += advance;
        }
    }
}
