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
    private string _text = string.Empty;
    private TextSettings _settings = new();
    private PerInstance<Upload> _upload;
    private TextLayout? _lastLayout;
    private float _lastScale = 1f;

    public string Value
    {
        get => _text;
        set => SetField(ref _text, value ?? string.Empty);
    }

    public float FontSize { get => _settings.FontSize; set => Update(_settings with { FontSize = value }); }

    public bool Bold { get => _settings.Bold; set => Update(_settings with { Bold = value }); }

    public bool Italic { get => _settings.Italic; set => Update(_settings with { Italic = value }); }

    public TextAnchor Alignment { get => _settings.Alignment; set => Update(_settings with { Alignment = value }); }

    /// <summary>Wrap at word breaks (spaces, zero-width spaces, Thai words) to the rectangle's width.</summary>
    public bool Wrap { get => _settings.Wrap; set => Update(_settings with { Wrap = value }); }

    public TextOverflow Overflow { get => _settings.Overflow; set => Update(_settings with { Overflow = value }); }

    public bool BestFit { get => _settings.BestFit; set => Update(_settings with { BestFit = value }); }

    public float MinSize { get => _settings.MinSize; set => Update(_settings with { MinSize = value }); }

    public float MaxSize { get => _settings.MaxSize; set => Update(_settings with { MaxSize = value }); }

    public float LineSpacing { get => _settings.LineSpacing; set => Update(_settings with { LineSpacing = value }); }

    public bool SupportRichText { get => _settings.RichText; set => Update(_settings with { RichText = value }); }

    /// <summary>Width of the outline around the glyphs, in canvas units; 0 draws none.</summary>
    public float OutlineWidth { get => _settings.Effects.OutlineWidth; set => Update(_settings with { Effects = _settings.Effects with { OutlineWidth = value } }); }

    public Color OutlineColor { get => _settings.Effects.OutlineColor; set => Update(_settings with { Effects = _settings.Effects with { OutlineColor = value } }); }

    /// <summary>Whether the underlay (a drop shadow of the outlined glyphs) is drawn.</summary>
    public bool Underlay { get => _settings.Effects.Underlay; set => Update(_settings with { Effects = _settings.Effects with { Underlay = value } }); }

    public Color UnderlayColor { get => _settings.Effects.UnderlayColor; set => Update(_settings with { Effects = _settings.Effects with { UnderlayColor = value } }); }

    /// <summary>How far the underlay lies from the glyphs, in canvas units, x to the right and y down.</summary>
    public System.Numerics.Vector2 UnderlayOffset { get => _settings.Effects.UnderlayOffset; set => Update(_settings with { Effects = _settings.Effects with { UnderlayOffset = value } }); }

    /// <summary>Blur radius of the underlay, in canvas units; 0 is a hard shadow.</summary>
    public float UnderlaySoftness { get => _settings.Effects.UnderlaySoftness; set => Update(_settings with { Effects = _settings.Effects with { UnderlaySoftness = value } }); }

    /// <summary>The layout of the last draw, in pixels; null before the first.</summary>
    public TextLayout? Layout => _lastLayout;

    /// <summary>The id of the rich-text link under a screen point, or null.</summary>
    public string? LinkAt(System.Numerics.Vector2 screenPoint)
    {
        if (_lastLayout is null || !RectTransform.ScreenPointToLocal(screenPoint, out var local))
        {
            return null;
        }

        var rect = RectTransform.Rect;
        return _lastLayout.LinkAt((local.X - rect.X) * _lastScale, (rect.YMax - local.Y) * _lastScale);
    }

    /// <summary>The caret index (into the plain text) nearest a screen point, from the last drawn layout; 0 before any.</summary>
    public int CaretIndexAt(System.Numerics.Vector2 screenPoint)
    {
        if (_lastLayout is not { Glyphs.Count: > 0 } layout || !RectTransform.ScreenPointToLocal(screenPoint, out var local))
        {
            return 0;
        }

        var x = (local.X - RectTransform.Rect.X) * _lastScale;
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
        var image = system.TextCache.GetImage(_text, settings, rect.Width * scale, rect.Height * scale);
        _lastLayout = system.TextCache.GetLayout(_text, settings, rect.Width * scale, rect.Height * scale);
        _lastScale = scale;
        if (image.Width == 0)
        {
            return;
        }

        var upload = _upload.For(this, static () => new Upload());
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
        return system.TextCache.GetLayout(_text, PixelSettings(scale), rect.Width * scale, rect.Height * scale);
    }

    internal override float? PreferredSize(Axis axis, UiSystem system, float otherAxisSize)
    {
        var settings = _settings with { Color = Color.White };
        if (axis == Axis.Horizontal)
        {
            return system.TextCache.GetLayout(_text, settings with { Wrap = false, Overflow = TextOverflow.Overflow }, 100_000, 100_000).PreferredWidth;
        }

        var width = RectTransform.Rect.Width;
        return system.TextCache.GetLayout(_text, settings with { Overflow = TextOverflow.Overflow }, width, 100_000).PreferredHeight;
    }

    // The cache keys on the colour without alpha: fading a text re-tints the quad instead of drawing it again.
    private TextSettings PixelSettings(float scale) => _settings with
    {
        FontSize = _settings.FontSize * scale,
        MinSize = _settings.MinSize * scale,
        MaxSize = _settings.MaxSize * scale,
        Color = Color with { A = 1f },
        Effects = _settings.Effects.Scaled(scale),
    };

    private void Update(TextSettings settings)
    {
        if (settings != _settings)
        {
            _settings = settings;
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
