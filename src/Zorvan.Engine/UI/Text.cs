using Zorvan.Engine.Rendering;
using Zorvan.Engine.Text;

namespace Zorvan.Engine.UI;

/// <summary>
/// A text drawn in its rectangle: shaped and rasterised at the screen's pixel size through the UI system's cache,
/// so a text that does not change costs nothing per frame. Rich text is on by default; put untrusted text in
/// through <see cref="RichText.Escape"/> or turn <see cref="SupportRichText"/> off.
/// </summary>
public sealed class Text : Graphic
{
    private string text = string.Empty;
    private TextSettings settings = new();
    private PerInstance<Upload> upload;
    private TextLayout? lastLayout;
    private float lastScale = 1f;

    public string Value
    {
        get => this.text;
        set => SetField(ref this.text, value ?? string.Empty);
    }

    public float FontSize { get => this.settings.FontSize; set => Update(this.settings with { FontSize = value }); }

    public bool Bold { get => this.settings.Bold; set => Update(this.settings with { Bold = value }); }

    public bool Italic { get => this.settings.Italic; set => Update(this.settings with { Italic = value }); }

    public TextAnchor Alignment { get => this.settings.Alignment; set => Update(this.settings with { Alignment = value }); }

    /// <summary>Wrap at word breaks (spaces, zero-width spaces, Thai words) to the rectangle's width.</summary>
    public bool Wrap { get => this.settings.Wrap; set => Update(this.settings with { Wrap = value }); }

    public TextOverflow Overflow { get => this.settings.Overflow; set => Update(this.settings with { Overflow = value }); }

    public bool BestFit { get => this.settings.BestFit; set => Update(this.settings with { BestFit = value }); }

    public float MinSize { get => this.settings.MinSize; set => Update(this.settings with { MinSize = value }); }

    public float MaxSize { get => this.settings.MaxSize; set => Update(this.settings with { MaxSize = value }); }

    public float LineSpacing { get => this.settings.LineSpacing; set => Update(this.settings with { LineSpacing = value }); }

    public bool SupportRichText { get => this.settings.RichText; set => Update(this.settings with { RichText = value }); }

    /// <summary>Width of the outline around the glyphs, in canvas units; 0 draws none.</summary>
    public float OutlineWidth { get => this.settings.Effects.OutlineWidth; set => Update(this.settings with { Effects = this.settings.Effects with { OutlineWidth = value } }); }

    public Color OutlineColor { get => this.settings.Effects.OutlineColor; set => Update(this.settings with { Effects = this.settings.Effects with { OutlineColor = value } }); }

    /// <summary>Whether the underlay (a drop shadow of the outlined glyphs) is drawn.</summary>
    public bool Underlay { get => this.settings.Effects.Underlay; set => Update(this.settings with { Effects = this.settings.Effects with { Underlay = value } }); }

    public Color UnderlayColor { get => this.settings.Effects.UnderlayColor; set => Update(this.settings with { Effects = this.settings.Effects with { UnderlayColor = value } }); }

    /// <summary>How far the underlay lies from the glyphs, in canvas units, x to the right and y down.</summary>
    public System.Numerics.Vector2 UnderlayOffset { get => this.settings.Effects.UnderlayOffset; set => Update(this.settings with { Effects = this.settings.Effects with { UnderlayOffset = value } }); }

    /// <summary>Blur radius of the underlay, in canvas units; 0 is a hard shadow.</summary>
    public float UnderlaySoftness { get => this.settings.Effects.UnderlaySoftness; set => Update(this.settings with { Effects = this.settings.Effects with { UnderlaySoftness = value } }); }

    /// <summary>The layout of the last draw, in pixels; null before the first.</summary>
    public TextLayout? Layout => lastLayout;

    /// <summary>The id of the rich-text link under a screen point, or null.</summary>
    public string? LinkAt(System.Numerics.Vector2 screenPoint)
    {
        if (lastLayout is null || !RectTransform.ScreenPointToLocal(screenPoint, out var local))
        {
            return null;
        }

        var rect = RectTransform.Rect;
        return lastLayout.LinkAt((local.X - rect.X) * lastScale, (rect.YMax - local.Y) * lastScale);
    }

    /// <summary>The caret index (into the plain text) nearest a screen point, from the last drawn layout; 0 before any.</summary>
    public int CaretIndexAt(System.Numerics.Vector2 screenPoint)
    {
        if (lastLayout is not { Glyphs.Count: > 0 } layout || !RectTransform.ScreenPointToLocal(screenPoint, out var local))
        {
            return 0;
        }

        var x = (local.X - RectTransform.Rect.X) * lastScale;
        var best = 0;
        var bestDistance = float.MaxValue;
        foreach (var glyph in layout.Glyphs)
        {
            // Each glyph offers the boundary before it (its left edge) and after it (its right edge).
            Consider(glyph.Cluster, glyph.X);
            Consider(NextCluster(layout, glyph.Cluster), glyph.X + glyph.Advance);
        }

        return best;

        void Consider(int index, float edge)
        {
            var distance = MathF.Abs(edge - x);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = index;
            }
        }
    }

    private static int NextCluster(TextLayout layout, int cluster)
    {
        var next = layout.PlainText.Length;
        foreach (var glyph in layout.Glyphs)
        {
            if (glyph.Cluster > cluster && glyph.Cluster < next)
            {
                next = glyph.Cluster;
            }
        }

        return next;
    }

    protected override void Populate(List<GraphicPiece> pieces, UiSystem system, float pixelScale)
    {
        var rect = RectTransform.Rect;
        var scale = pixelScale > 0 ? pixelScale : 1f;
        var settings = PixelSettings(scale);
        var image = system.TextCache.GetImage(this.text, settings, rect.Width * scale, rect.Height * scale);
        lastLayout = system.TextCache.GetLayout(this.text, settings, rect.Width * scale, rect.Height * scale);
        lastScale = scale;
        if (image.Width == 0)
        {
            return;
        }

        var upload = this.upload.For(this, static () => new Upload());
        if (!ReferenceEquals(image, upload.Image))
        {
            if (upload.Texture is null)
            {
                upload.Texture = new Texture(image.Width, image.Height, "text");
            }
            else if (upload.Texture.Width != image.Width || upload.Texture.Height != image.Height)
            {
                upload.Texture.Resize(image.Width, image.Height);
            }

            upload.Texture.SetPixels(image.Pixels);
            upload.Image = image;
        }

        var quad = new UiRect(rect.X + image.OffsetX / scale, rect.YMax - (image.OffsetY + image.Height) / scale, image.Width / scale, image.Height / scale);
        pieces.Add(new GraphicPiece(quad, upload.Texture, UvRect.Full, Color.White with { A = Color.A }));
    }

    /// <summary>The layout this text gets in its box at <paramref name="pixelScale"/>, drawn or not (for layout checks).</summary>
    internal TextLayout LayoutInBox(UiSystem system, float pixelScale)
    {
        var rect = RectTransform.Rect;
        var scale = pixelScale > 0 ? pixelScale : 1f;
        return system.TextCache.GetLayout(this.text, PixelSettings(scale), rect.Width * scale, rect.Height * scale);
    }

    internal override float? PreferredSize(Axis axis, UiSystem system, float otherAxisSize)
    {
        var settings = this.settings with { Color = Color.White };
        if (axis == Axis.Horizontal)
        {
            return system.TextCache.GetLayout(this.text, settings with { Wrap = false, Overflow = TextOverflow.Overflow }, 100_000, 100_000).PreferredWidth;
        }

        var width = RectTransform.Rect.Width;
        return system.TextCache.GetLayout(this.text, settings with { Overflow = TextOverflow.Overflow }, width, 100_000).PreferredHeight;
    }

    // The cache keys on the colour without alpha: fading a text re-tints the quad instead of drawing it again.
    private TextSettings PixelSettings(float scale) => this.settings with
    {
        FontSize = this.settings.FontSize * scale,
        MinSize = this.settings.MinSize * scale,
        MaxSize = this.settings.MaxSize * scale,
        Color = Color with { A = 1f },
        Effects = this.settings.Effects.Scaled(scale),
    };

    private void Update(TextSettings settings)
    {
        if (settings != this.settings)
        {
            this.settings = settings;
            SetDirty();
        }
    }

    // The texture this text draws with and the image last copied into it; one per instance, never shared by a copy.
    private sealed class Upload
    {
        public Texture? Texture { get; set; }
        public TextImage? Image { get; set; }
    }

    private void SetField(ref string field, string value)
    {
        if (!string.Equals(field, value, StringComparison.Ordinal))
        {
            field = value;
            SetDirty();
        }
    }
}
