/*
 * Covers the scrolling texture offset from both ends: the arithmetic in the material, and the time
 * each view carries to the backend. The first tests call TextureOffsetAt directly with chosen
 * seconds. The last one runs a whole engine with a recording backend and compares the view's time
 * with the host's game time.
 */
using System.Numerics;
using Zorvan.Engine.Rendering;

namespace Zorvan.Engine.Tests.Rendering;

public class TextureScrollTests
{
    /// <summary>
    /// With direction (0.5, 2) at 10.3 s the products are 5.15 and 20.6, and dropping whole repeats
    /// leaves 0.15 and 0.6.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0f, 3.0, 0f, 0f)]
    [InlineData(true, 0f, 0f, 3.0, 0f, 0f)]
    [InlineData(true, 1f, 0f, 0.25, 0.25f, 0f)]
    // A scroll the other way wraps into the same repeat instead of going negative.
    [InlineData(true, -1f, 0f, 0.25, 0.75f, 0f)]
    [InlineData(true, 0.5f, 2f, 10.3, 0.15f, 0.6f)]
    // Hours into a run the offset still moves smoothly: it is worked out before it is cut to a single float.
    [InlineData(true, 1f, 0f, 36000.125, 0.125f, 0f)]
    public void The_texture_offset_is_the_direction_times_the_time_within_one_repeat(bool set, float x, float y, double seconds, float u, float v)
    {
        // When set is false the material never receives a direction, and the offset must still be
        // zero.
        var material = new Material(Color.White);
        if (set)
        {
            material.SetVector(Material.Direction, new Vector4(x, y, 0, 0));
        }

        var offset = material.TextureOffsetAt(seconds);

        Assert.Equal(u, offset.X, 4);
        Assert.Equal(v, offset.Y, 4);
    }

    /// <summary>
    /// Either factor alone can spoil the product, so each is tried with the other one finite.
    /// </summary>
    [Theory]
    [InlineData(double.NaN, 1f)]
    [InlineData(double.PositiveInfinity, 1f)]
    [InlineData(2.0, float.NaN)]
    public void A_time_or_direction_that_is_not_a_number_leaves_the_texture_in_place(double seconds, float x)
    {
        var material = new Material(Color.White);
        material.SetVector(Material.Direction, new Vector4(x, 0, 0, 0));

        Assert.Equal(Vector2.Zero, material.TextureOffsetAt(seconds));
    }

    [Fact]
    public void Each_view_is_drawn_at_the_frames_game_time()
    {
        using var engine = new TestEngine();
        var backend = new TimeRecordingBackend();
        RenderSystem.Install(engine.Host, backend);
        var camera = new GameObject(engine.Host, "Camera", typeof(Camera));
        camera.Transform.Position = new Vector3(0, 0, -5);

        engine.Steps(30);
        // The second thirty steps still draw but add no game time, so the last view stays at about
        // 0.5 s.
        engine.Host.Time.TimeScale = 0;
        engine.Steps(30);

        // Paused game time stops the scroll with everything else.
        Assert.Equal(engine.Host.Time.Time, backend.LastTime, 6);
        Assert.Equal(0.5, backend.LastTime, 2);
    }

    private sealed class TimeRecordingBackend : IRenderBackend
    {
        /// <summary>
        /// Starts at -1, a time no assertion accepts, so a run that draws no view fails.
        /// </summary>
        public double LastTime { get; private set; } = -1;
        public ScreenSize ScreenSize => new(320, 240);
        public void BeginFrame() { }
        public void DrawScene(RenderView view) => LastTime = view.Time;
        public void DrawUi(UiDrawList list, RenderTexture? target) { }
        public void EndFrame() { }
        public Texture? CaptureFrame() => null;
    }
}
