using Zorvan.Engine.Particles;
using Zorvan.Engine.Rendering;

namespace Zorvan.Engine.UI;

/// <summary>
/// Draws the particles of a <see cref="ParticleSystem"/> as flat squares inside a widget, for effects that belong to
/// the UI (dust around a card): each particle sits at its offset from the system's object, in canvas units, in its
/// own colour, with the sprite when one is given. The system simulates as usual; the graphic redraws every frame
/// that has particles.
/// </summary>
public sealed class ParticleGraphic : Graphic
{
    private int drawn;

    public ParticleSystem? System { get; set; }

    public Sprite? Sprite { get; set; }

    /// <summary>How many particles the last draw showed.</summary>
    public int DrawnParticles => drawn;

    protected internal override void LateUpdate()
    {
        if (System is { IsDestroyed: false } system && (system.ParticleCount > 0 || drawn > 0))
        {
            SetDirty();
        }
    }

    protected override void Populate(List<GraphicPiece> pieces, UiSystem system, float pixelScale)
    {
        drawn = 0;
        if (System is not { IsDestroyed: false } particles)
        {
            return;
        }

        var center = RectTransform.Rect.Center;
        var origin = particles.Transform.Position;
        var texture = Sprite?.Texture;
        var uv = Sprite?.Uv ?? UvRect.Full;
        foreach (var p in particles.Particles)
        {
            var x = center.X + p.Position.X - origin.X;
            var y = center.Y + p.Position.Y - origin.Y;
            var colour = new Color(p.Color.X * Color.R, p.Color.Y * Color.G, p.Color.Z * Color.B, p.Color.W * Color.A);
            pieces.Add(new GraphicPiece(new UiRect(x - p.Size / 2, y - p.Size / 2, p.Size, p.Size), texture, uv, colour));
            drawn++;
        }
    }
}
