using Zorvan.Engine.Rendering;
using Zorvan.Engine.Tweening;

namespace Zorvan.Engine.UI;

/// <summary>
/// A widget that draws: it fills a list of pieces (local rectangles with a texture region and a colour); the UI system
/// turns them into screen quads and keeps them until the graphic or its placement changes.
/// </summary>
public abstract class Graphic : Behaviour, IAlphaTarget
{
    private Color color = Color.White;
    private Color tint = Color.White;
    private int contentVersion = 1;
    private PerInstance<BuiltQuads> built;

    public Color Color
    {
        get => this.color;
        set
        {
            if (this.color != value)
            {
                this.color = value;
                SetDirty();
            }
        }
    }

    /// <summary>The colour's opacity, for fades.</summary>
    public float Alpha
    {
        get => this.color.A;
        set => Color = this.color with { A = Math.Clamp(value, 0f, 1f) };
    }

    /// <summary>A multiplier over <see cref="Color"/> set by a selectable's state (pressed, disabled...).</summary>
    public Color Tint
    {
        get => tint;
        set
        {
            if (tint != value)
            {
                tint = value;
                SetDirty();
            }
        }
    }

    /// <summary>Whether the pointer can hit this graphic (and so the widgets on and above its object).</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"Graphic '{Name}' needs a RectTransform; create its object with typeof(RectTransform).");

    /// <summary>Redraw on the next frame: call after changing anything <see cref="Populate"/> reads.</summary>
    public void SetDirty() => contentVersion++;

    /// <summary>Adds this graphic's pieces in its local space; <paramref name="pixelScale"/> is canvas units to pixels.</summary>
    protected abstract void Populate(List<GraphicPiece> pieces, UiSystem system, float pixelScale);

    /// <summary>The size this graphic would like for layout groups and fitters; null when it has no opinion.</summary>
    internal virtual float? PreferredSize(Axis axis, UiSystem system, float otherAxisSize) => null;

    internal void Emit(UiSystem system, UiDrawList list, float alpha, ScreenRect? clip, int sortOrder, float screenHeight, float pixelScale)
    {
        var rect = RectTransform;
        var built = this.built.For(this, static () => new BuiltQuads());
        var piecesStale = built.ContentVersion != contentVersion || built.Scale != pixelScale || built.LocalRect != rect.Rect;
        if (piecesStale || built.RectVersion != rect.Version || built.Alpha != alpha || built.Clip != clip)
        {
            // The pieces are in local space: a graphic that only moved (a name tag over a runner) keeps them.
            if (piecesStale)
            {
                built.Pieces.Clear();
                Populate(built.Pieces, system, pixelScale);
            }

            built.Quads.Clear();
            var matrix = rect.LocalToWorldMatrix;
            var rotation = UiGeometry.ScreenRotation(matrix);
            foreach (var piece in built.Pieces)
            {
                var screen = UiGeometry.ToScreen(piece.Rect, matrix, screenHeight);
                var color = piece.Color * tint;
                color = color with { A = color.A * alpha };
                built.Quads.Add(new UiQuad(screen, piece.Texture, piece.Uv, color, clip, RenderTexture: piece.RenderTexture, Rotation: rotation));
            }

            built.ContentVersion = contentVersion;
            built.RectVersion = rect.Version;
            built.Alpha = alpha;
            built.Clip = clip;
            built.Scale = pixelScale;
            built.LocalRect = rect.Rect;
        }

        foreach (var quad in built.Quads)
        {
            list.Add(quad with { SortOrder = sortOrder });
        }
    }

    protected internal override void OnEnable() => SetDirty();

    // The screen quads of the last build and what they were built from.
    private sealed class BuiltQuads
    {
        public List<GraphicPiece> Pieces { get; } = [];
        public List<UiQuad> Quads { get; } = [];
        public int ContentVersion { get; set; } = -1;
        public int RectVersion { get; set; } = -1;
        public float Alpha { get; set; } = -1f;
        public ScreenRect? Clip { get; set; }
        public float Scale { get; set; } = -1f;
        public UiRect LocalRect { get; set; }
    }
}
