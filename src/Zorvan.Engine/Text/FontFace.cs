using HarfBuzzSharp;
using SkiaSharp;

namespace Zorvan.Engine.Text;

/// <summary>One loaded font file: the Skia typeface for drawing and the HarfBuzz font for shaping.</summary>
public sealed class FontFace : IDisposable
{
    private readonly Blob blob;
    private readonly Face face;
    private readonly Lock shapingGate = new();

    internal FontFace(string name, byte[] data, bool syntheticBold, bool syntheticItalic)
    {
        Name = name;
        Typeface = SKTypeface.FromData(SKData.CreateCopy(data))
            ?? throw new InvalidDataException($"Font '{name}' could not be read.");
        // HarfBuzz reads the font from native memory that lives as long as the blob.
        var native = System.Runtime.InteropServices.Marshal.AllocHGlobal(data.Length);
        System.Runtime.InteropServices.Marshal.Copy(data, 0, native, data.Length);
        this.blob = new Blob(native, data.Length, MemoryMode.ReadOnly, () => System.Runtime.InteropServices.Marshal.FreeHGlobal(native));
        this.face = new Face(this.blob, 0);
        UnitsPerEm = this.face.UnitsPerEm > 0 ? this.face.UnitsPerEm : 1000;
        ShapingFont = new HarfBuzzSharp.Font(this.face);
        ShapingFont.SetScale(UnitsPerEm, UnitsPerEm);
        ShapingFont.SetFunctionsOpenType();
        if (ShapingFont.TryGetHorizontalFontExtents(out var extents) && extents.Ascender > 0)
        {
            AscentEm = extents.Ascender / (float)UnitsPerEm;
            DescentEm = -extents.Descender / (float)UnitsPerEm;
            LineGapEm = extents.LineGap / (float)UnitsPerEm;
        }
        else
        {
            AscentEm = 0.9f;
            DescentEm = 0.25f;
        }

        SyntheticBold = syntheticBold;
        SyntheticItalic = syntheticItalic;
    }

    public string Name { get; }
    internal SKTypeface Typeface { get; }
    internal HarfBuzzSharp.Font ShapingFont { get; }
    internal int UnitsPerEm { get; }

    /// <summary>Height above the baseline, in ems.</summary>
    public float AscentEm { get; }

    /// <summary>Depth below the baseline (positive), in ems.</summary>
    public float DescentEm { get; }

    public float LineGapEm { get; }

    /// <summary>Drawn thicker by Skia because the family has no bold file.</summary>
    public bool SyntheticBold { get; }

    /// <summary>Drawn slanted by Skia because the family has no italic file.</summary>
    public bool SyntheticItalic { get; }

    public bool HasGlyph(int codepoint)
    {
        lock (shapingGate)
        {
            return ShapingFont.TryGetGlyph((uint)codepoint, out var glyph) && glyph != 0;
        }
    }

    /// <summary>Shapes with this face; HarfBuzz's glyph caches in a font are not safe to share between threads.</summary>
    internal void Shape(HarfBuzzSharp.Buffer buffer)
    {
        lock (shapingGate)
        {
            ShapingFont.Shape(buffer);
        }
    }

    internal SKFont CreateSkFont(float size)
    {
        var font = new SKFont(Typeface, size)
        {
            Edging = SKFontEdging.Antialias,
            Subpixel = true,
            Hinting = SKFontHinting.None,
            Embolden = SyntheticBold,
            SkewX = SyntheticItalic ? -0.22f : 0f,
        };
        return font;
    }

    public void Dispose()
    {
        ShapingFont.Dispose();
        this.face.Dispose();
        this.blob.Dispose();
        Typeface.Dispose();
    }
}
