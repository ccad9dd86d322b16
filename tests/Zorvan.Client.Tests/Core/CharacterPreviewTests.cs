/*
 * Follows a character preview from creation to destruction against a render backend that records
 * its draw passes. The passes tell the preview's picture from the screen: a pass with a target
 * draws into a texture, one without draws to the screen. The test takes a baseline of the screen's
 * item count, adds the widget, resizes it and finally destroys its canvas.
 */
using Zorvan.Client.Title;
using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.UI;
using static Zorvan.Engine.Rendering.NullRenderBackend;

namespace Zorvan.Client.Tests.Core;

public class CharacterPreviewTests
{
    [Fact]
    public void The_preview_draws_only_its_walker_into_a_picture_the_size_of_its_image_and_takes_its_stage_away_when_destroyed()
    {
        using var test = new TestHost();
        test.StartAtTitle();
        var backend = new NullRenderBackend(new ScreenSize(1280, 720));
        RenderSystem.Install(test.Host, backend);
        // The title draws its walkers once, unseen, before their schedule starts; the screen's own count is taken after.
        test.RunUntil(() => test.Host.Components.Of<TitleAnimationSequence>() is not { Count: > 0 } walkers || walkers[0].Schedule is not null);
        // One more frame after the walkers have their schedule, so the baseline comes from a
        // settled title screen.
        test.Step();
        var screenItemsBefore = ScreenItems(backend);

        var canvas = UiFactory.Canvas("PreviewCanvas", 40);
        var rect = UiFactory.Rect("Picture", canvas.Transform, typeof(CharacterPreviewWidget)).Place(0, 0, 300, 200);
        var widget = rect.GetComponent<CharacterPreviewWidget>()!;
        test.Run(0.2);

        var walker = Assert.IsType<GameObject>(widget.Character);
        var parts = walker.Transform.GetComponentsInChildren<MeshRenderer>();
        Assert.NotEmpty(parts);
        // The layer is what the test relies on to keep the walker's parts apart from the screen's
        // own objects.
        Assert.All(parts, part => Assert.Equal(CharacterPreviewWidget.PreviewLayer, part.GameObject.Layer));
        Assert.Equal((300, 200), (widget.Texture!.Width, widget.Texture.Height));
        var picture = Assert.Single(backend.LastPasses, p => p.Kind == DrawPassKind.Scene && p.Target == widget.Texture);
        // Equal counts mean that the picture holds the walker's parts and nothing from the title.
        Assert.Equal(parts.Length, picture.Count);
        Assert.Equal(screenItemsBefore, ScreenItems(backend));
        Assert.Contains(test.Ui.Canvases.SelectMany(c => c.GetComponentsInChildren<RenderTextureImage>()), image => image.Texture == widget.Texture);

        // The texture must follow the rectangle, here from 300 by 200 to 240 by 320, within two
        // frames.
        rect.SizeDelta = new System.Numerics.Vector2(240, 320);
        test.Step();
        test.Step();
        Assert.Equal((240, 320), (widget.Texture.Width, widget.Texture.Height));

        EngineObject.Destroy(canvas.GameObject);
        test.Step();
        test.Step();
        Assert.False(walker.IsAlive());
        Assert.False(widget.PreviewCamera.IsAlive());
        Assert.DoesNotContain(backend.LastPasses, p => p.Target is not null);
    }

    /// <summary>
    /// Sums the items of scene passes that go to the screen, leaving out passes that draw into a
    /// texture such as the preview's.
    /// </summary>
    private static int ScreenItems(NullRenderBackend backend) =>
        backend.LastPasses.Where(p => p.Kind == DrawPassKind.Scene && p.Target is null).Sum(p => p.Count);
}
