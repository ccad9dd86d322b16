/*
 * Checks that a ParticleGraphic draws one quad for each live particle of its ParticleSystem, with
 * the particle's size and colour. The particles are emitted at a single point with no speed, which
 * makes their place predictable, and the same widget is then drawn with three, one and no
 * particles.
 */
using System.Numerics;
using Zorvan.Engine.Particles;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.UI;

namespace Zorvan.Engine.Tests.UI;

public sealed class ParticleGraphicTests
{
    [Fact]
    public void Each_particle_is_drawn_at_its_offset_from_the_widget_centre_in_its_own_colour_and_none_once_they_are_gone()
    {
        using var scene = new UiScene();
        var rect = scene.Create("Dust", null, typeof(ParticleSystem), typeof(ParticleGraphic));
        // Anchors the widget to the middle of the 1280 wide screen, which is where the 640 below
        // comes from.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(200, 200);
        var system = rect.GetComponent<ParticleSystem>()!;
        // Keeps the system from starting by itself, so the counts come from the Emit calls.
        system.PlayOnAwake = false;
        system.StartSpeed = 0;
        system.StartSize = 10;
        system.StartLifetime = 10;
        system.StartColor = new Vector4(1, 0, 0, 1);
        system.Shape.Kind = ParticleShapeKind.Point;
        var graphic = rect.GetComponent<ParticleGraphic>()!;
        graphic.System = system;
        scene.Layout();

        system.Emit(3);
        var quads = Draw(scene);
        Assert.Equal(3, graphic.DrawnParticles);
        // Three squares of 10 on the centre of the screen, in the particles' red.
        Assert.Equal(3, quads.Count(q => q.Rect.Width == 10 && Math.Abs(q.Rect.X + 5 - 640) < 0.01f));
        Assert.All(quads, q => Assert.Equal(new Color(1, 0, 0, 1), q.Color));

        system.Clear();
        system.Emit(1);
        scene.Engine.Host.RunFrame();
        Assert.Single(Draw(scene));

        system.Clear();
        scene.Engine.Host.RunFrame();
        Assert.Empty(Draw(scene));
        Assert.Equal(0, graphic.DrawnParticles);
    }

    /// <summary>
    /// Uses a new list for each call, so quads of an earlier draw aren't counted again.
    /// </summary>
    private static UiQuad[] Draw(UiScene scene)
    {
        scene.Layout();
        var list = new UiDrawList();
        scene.Ui.Draw(list);
        return list.Quads.ToArray();
    }
}
