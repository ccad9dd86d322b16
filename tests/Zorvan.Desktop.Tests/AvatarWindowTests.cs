/*
 * Renders three assembled avatars in a window and judges the result from a saved screenshot. The
 * test starts Draw through WindowProcess; Draw sets up the engine, stage and avatars, then hands
 * control to RunWindow. During the frames Probe loads the outfits, saves the picture and asks to
 * quit, after which Draw checks the log, the animator layers and the pixels.
 */
using System.Numerics;
using Zorvan.Client;
using Zorvan.Engine;
using Zorvan.Engine.MonoGame;
using Zorvan.Engine.Rendering;
using Zorvan.Shared.Nakama;
using Slot = Zorvan.Shared.Nakama.EquipmentSlotId;

namespace Zorvan.Desktop.Tests;

/// <summary>
/// Generated characters dressed by the avatar assembly in a real window: one wearing a part in every shown slot
/// (the long hair and the long tail with their own bone chains), seen from the front and from behind, beside a
/// character in its own default parts.
/// </summary>
public class AvatarWindowTests
{
    /// <summary>
    /// Serves both as the camera's background and as the colour Figure leaves out, so the two have
    /// to stay the same.
    /// </summary>
    private static readonly Color Sky = new(0.62f, 0.8f, 0.95f);

    /// <summary>A part in each of the nine shown slots; ahr0002 and ctl0001 bring chains.</summary>
    private static readonly Dictionary<Slot, string?> EverySlot = new()
    {
        [Slot.EquipmentSlotIdHead] = "chd0001", [Slot.EquipmentSlotIdHair] = "ahr0002", [Slot.EquipmentSlotIdFace] = "cfe0001",
        [Slot.EquipmentSlotIdUpper] = "cup0002", [Slot.EquipmentSlotIdLower] = "clw0002", [Slot.EquipmentSlotIdRightHand] = "crh0001",
        [Slot.EquipmentSlotIdBack] = "cbk0001", [Slot.EquipmentSlotIdTail] = "ctl0001", [Slot.EquipmentSlotIdShoes] = "cse0002",
    };

    [WindowFact]
    public void Every_slot_filled_with_chained_hair_and_tail_draws_on_the_body() =>
        WindowProcess.Run<AvatarWindowTests>(nameof(Draw));

    public void Draw()
    {
        // Set before the engine and the window exist, so that both start with these variables in
        // place.
        foreach (var (key, value) in WindowEnvironment.Detect().Variables) Environment.SetEnvironmentVariable(key, value);
        var path = Path.Combine(WindowResults.Folder(), "avatars-every-slot.png");
        // Removes the picture of an earlier run, so the one read below can only come from this
        // run.
        File.Delete(path);
        var log = new MemoryLogSink();
        using var scope = Zorvan.Engine.Log.Capture(log);
        using var engine = new EngineHost();
        // Comes before the stage and the avatars, since AvatarPreviewBuilder.Build is given no
        // engine to work on.
        engine.MakeCurrent();
        MediaContent.Install(engine, MediaContent.Locate()!);
        BuildStage(engine);
        var dressed = new[]
        {
            Avatar(engine, new Vector3(-1.6f, 0, 0), 180f),
            Avatar(engine, new Vector3(0, 0, 0), 0f),
            Avatar(engine, new Vector3(1.6f, 0, 0), 180f),
        };
        var probe = new Probe(engine, path, dressed);
        engine.Loop.Register(FramePhase.EndOfFrame, probe);

        // Blocks until Probe requests the quit, and returns null when the window ran without
        // failure; the checks below rely on the finished run.
        Assert.Null(MonoGameHost.RunWindow(engine, new HostOptions { Title = "avatar window test" }));

        Assert.True(probe.Saved, "The picture was not taken: " + string.Join(" | ", log.Entries.TakeLast(8).Select(e => e.Message)));
        Assert.Empty(log.OfLevel(LogLevel.Error));
        // Of the nine parts worn by the middle avatar, only hair and tail bring chains, so just
        // these two layers may be on, in this order.
        Assert.Equal([Slot.EquipmentSlotIdHair, Slot.EquipmentSlotIdTail], dressed[1].EnableAnimatorLayerList);
        var picture = Texture.Decode(File.ReadAllBytes(path), path);
        // Each figure covers a good part of its third of the picture, in more than the sky's colour.
        for (var third = 0; third < 3; third++)
        {
            // The bands start at pixels 0, 426 and 852 and end at 1278, so each avatar has to stay
            // within its own.
            var (figure, colours) = Figure(picture, third * 426, 426);
            // Too few pixels means the figure is missing or tiny; too many means something other
            // than sky fills the space around it.
            Assert.InRange(figure, 12000, 150000);
            Assert.True(colours >= 4, $"figure {third} shows {colours} distinct colours");
        }
    }

    private static void BuildStage(EngineHost engine)
    {
        var cameraObject = new GameObject(engine, "Main", typeof(Camera));
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.Transform.Position = new Vector3(0, 1.1f, -4.4f);
        cameraObject.Transform.LookAt(new Vector3(0, 0.75f, 0));
        var camera = cameraObject.GetComponent<Camera>()!;
        camera.BackgroundColor = Sky;
        camera.FieldOfView = 40f;
        var sun = new GameObject(engine, "Sun", typeof(Light));
        sun.Transform.LookAt(new Vector3(0.3f, -1f, 0.6f));
    }

    /// <summary>
    /// Turn is in degrees about the vertical axis. The body has no outfit until Probe loads one.
    /// </summary>
    private static AvatarController Avatar(EngineHost engine, Vector3 position, float turn)
    {
        var root = AvatarPreviewBuilder.Build();
        root.Transform.Position = position;
        root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.PI / 180f);
        var avatar = root.GetComponent<AvatarController>()!;
        avatar.LayerMask = 0;
        _ = engine;
        return avatar;
    }

    /// <summary>Pixels of a column band that are not sky, and how many coarse colours they fall into.</summary>
    private static (int Count, int Colours) Figure(Texture picture, int x0, int width)
    {
        var count = 0;
        var buckets = new HashSet<int>();
        for (var y = 0; y < picture.Height; y++)
        for (var x = x0; x < Math.Min(picture.Width, x0 + width); x++)
        {
            var c = picture.GetPixel(x, y);
            // The differences of the three channels are added up, so small rounding in the drawn
            // sky still counts as sky.
            if (Math.Abs(c.R - Sky.R) + Math.Abs(c.G - Sky.G) + Math.Abs(c.B - Sky.B) < 0.12f) continue;
            count++;
            // Quarters each channel and packs the steps into one number: (0.6, 0.3, 0.9) gives
            // steps 2, 1, 3 and so 2*16 + 1*4 + 3 = 39. Slight shading within a step adds no new
            // colour.
            buckets.Add(((int)(c.R * 4) * 16) + ((int)(c.G * 4) * 4) + (int)(c.B * 4));
        }
        return (count, buckets.Count);
    }

    /// <summary>
    /// Registered for a single phase, so Run is called once a frame and the counter counts frames.
    /// </summary>
    private sealed class Probe(EngineHost engine, string path, AvatarController[] avatars) : IFrameSystem
    {
        private int frames;
        /// <summary>
        /// Kept so that Run can look at the loading each frame without waiting on it, which would
        /// hold up the loop.
        /// </summary>
        private Task? dressing;

        public bool Saved { get; private set; }

        public void Run(FramePhase phase, FrameTime time)
        {
            frames++;
            if (frames == 2)
            {
                dressing = DressAsync();
            }
            // The picture needs the loads to be over and more than 60 frames to have passed,
            // whichever comes later.
            if (dressing is { IsCompleted: true } && !Saved && frames > 60)
            {
                engine.TryGetService<RenderSystem>(out var renderer);
                renderer!.SaveScreenshot(path);
                Saved = true;
            }
            // The frame limit and the check for a faulted load end the run when no picture comes;
            // otherwise RunWindow would not return.
            if (Saved || frames > 1200 || dressing is { IsFaulted: true }) engine.RequestQuit();
        }

        private async Task DressAsync()
        {
            // Loads run one after another, so an exception in one skips the rest and faults the
            // task that Run watches.
            await avatars[0].LoadAvatar("cha0003", EverySlot);
            await avatars[1].LoadAvatar("cha0006", EverySlot);
            await avatars[2].LoadAvatar("cha0002", null);
        }
    }
}
