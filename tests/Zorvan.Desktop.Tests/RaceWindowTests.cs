/*
 * Drives one physics, input and rendering run through a single fixed-step window, then judges it
 * by the racer's counters and by the saved picture. BuildScene assembles the objects and hands
 * back the few that later steps need in a Race. Three frame systems then work on the engine loop:
 * Script sets the keys, LensSync copies the field of view, and Capture moves the clock, takes the
 * picture on the last frame and asks the engine to quit. ScriptedRacer turns the keys into motion
 * and counts what happened. RaceScene reads all results only after the window has closed, so
 * Capture must record the camera view and positions beforehand.
 */
using System.Numerics;
using Microsoft.Extensions.Time.Testing;
using Zorvan.Engine;
using Zorvan.Engine.Cameras;
using Zorvan.Engine.Input;
using Zorvan.Engine.MonoGame;
using Zorvan.Engine.Particles;
using Zorvan.Engine.Physics;
using Zorvan.Engine.Rendering;
using static Zorvan.Testing.PictureColours;

namespace Zorvan.Desktop.Tests;

/// <summary>
/// A capsule racer driven by scripted key presses through the game's input asset runs up a ramp, jumps off it and
/// lands, followed by the free-look rig, kicking up dust particles, in a lit scene drawn by the real MonoGame backend.
/// The last frame is saved and its pixels checked against where the camera put things.
/// The scene runs in a child process of its own (see <see cref="WindowProcess"/>).
/// </summary>
[Collection(nameof(RaceWindowCollection))]
public class RaceWindowTests
{
    private const int Width = 1280;
    private const int Height = 720;
    /// <summary>
    /// At one sixtieth of a second per frame this is 2.8 seconds. The count has to outlast the
    /// timetable in Script, whose last change is at frame 155, and leave time for the racer to land
    /// and raise dust again.
    /// </summary>
    private const int Frames = 168;
    /// <summary>
    /// These five colours serve twice: they paint the scene and form the palette that sampled
    /// pixels are matched to. A changed colour must stay distinct from the others in its red, green
    /// and blue proportions, because Nearest gives brightness little weight.
    /// </summary>
    private static readonly Color Sky = new(0.55f, 0.75f, 0.95f);
    private static readonly Color Grass = new(0.3f, 0.66f, 0.3f);
    private static readonly Color RampColor = new(0.55f, 0.55f, 0.6f);
    private static readonly Color RacerColor = new(0.92f, 0.15f, 0.12f);
    private static readonly Color DustColor = new(1f, 0.86f, 0.3f);
    private const float RampAngle = 15f;
    private const float RampLength = 8f;
    private const float RampThickness = 0.4f;

    [WindowFact]
    public void Racer_runs_up_the_ramp_jumps_and_lands_while_the_orbit_camera_follows() =>
        WindowProcess.Run<RaceWindowTests>(nameof(RaceScene));

    /// <summary>
    /// Has no test attribute of its own: the WindowFact method above passes its name to
    /// WindowProcess, which runs it.
    /// </summary>
    public void RaceScene()
    {
        var path = Path.Combine(WindowResults.Folder(), "race-scene.png");
        // Removes the picture of an earlier run, so the pixel checks can't pass on an old file.
        // Deleting a file that doesn't exist is no error.
        File.Delete(path);

        // This clock stands still until Capture advances it, so the run doesn't depend on how fast
        // the machine draws.
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
        using var engine = new EngineHost(clock) { TargetFrameRate = 0 };
        var race = BuildScene(engine);
        var capture = new Capture(engine, clock, race, path);
        engine.Loop.Register(FramePhase.Input, new Script(race.Devices), order: -10);
        engine.Loop.Register(FramePhase.LateUpdate, new LensSync(race.Rig, race.Camera), order: 100);
        engine.Loop.Register(FramePhase.EndOfFrame, capture);

        var failure = MonoGameHost.RunWindow(engine, new HostOptions { Width = Width, Height = Height, Resizable = false });

        Assert.Null(failure);
        Assert.True(capture.Saved, capture.Error);
        var racer = race.Racer;
        // A jump from flat ground rises only about 8² / (2 × 24) = 1.33, so passing 2.6 takes the
        // height of the ramp as well. Taking off at about 1.85, the racer peaks near 3.2.
        Assert.True(racer.MaxHeight > 2.6f, $"the jump near the ramp top (2.1) goes higher: {racer.MaxHeight}");
        Assert.True(racer.AirborneFrames > 15, $"airborne for {racer.AirborneFrames} frames");
        Assert.True(racer.Landings >= 1, "landed after the jump");
        Assert.True(racer.Transform.Position.Z > RampTopZ + 2, $"ended beyond the ramp at {racer.Transform.Position}");
        Assert.True(capture.DustParticles > 5, $"dust particles alive in the picture's frame: {capture.DustParticles}");

        var picture = Texture.Decode(File.ReadAllBytes(path), path);
        Assert.Equal((Width, Height), (picture.Width, picture.Height));
        // The order doesn't matter, but every colour that a check expects must be in this list,
        // since Nearest can only answer with one of its entries.
        Color[] palette = [Sky, Grass, RampColor, RacerColor, DustColor];
        var view = capture.View;

        // Sky at the top of the frame, grass under the racer's feet a little to the side.
        Assert.Equal(Sky, Nearest(palette, Average(picture, Width / 2, 12)));
        // The offset of 2.5 along world X clears the capsule's radius of 0.5 and the dust cone's
        // base radius of 0.3.
        var grass = view.WorldToScreenPoint(capture.RacerPosition + new Vector3(2.5f, 0, 0));
        Assert.Equal(Grass, Nearest(palette, Average(picture, (int)grass.X, (int)grass.Y)));

        // The racer's body is where the camera projects it.
        var body = view.WorldToScreenPoint(capture.RacerPosition + new Vector3(0, 0.7f, 0));
        var seen = Average(picture, (int)body.X, (int)body.Y);
        Assert.True(Nearest(palette, seen) == RacerColor, $"racer at ({body.X:F0}, {body.Y:F0}) looks {seen}");

        // The camera looks back along the run, so the ramp lies behind the racer.
        var rampMiddle = view.WorldToScreenPoint(new Vector3(0, RampCenterY + 0.2f, RampCenterZ));
        // The sampled point lies 0.2 above the box's centre, just under the upper face, which is
        // 0.2 / cos 15° = 0.207 above the centre there. It therefore projects onto the visible
        // slope.
        Assert.Equal(RampColor, Nearest(palette, Average(picture, (int)rampMiddle.X, (int)rampMiddle.Y)));

        // Dust quads show as warm yellow pixels somewhere on screen.
        var dust = 0;
        // Sampling every second pixel in both directions looks at 640 × 360 points, a quarter of
        // the picture, so the threshold below counts samples and not all yellow pixels.
        for (var y = 0; y < Height; y += 2)
        for (var x = 0; x < Width; x += 2)
            if (Nearest(palette, picture.GetPixel(x, y)) == DustColor) dust++;
        Assert.True(dust > 20, $"dust pixels: {dust}");
    }

    private static float RampCenterZ => 2f;
    private static float Radians => RampAngle * MathF.PI / 180;
    /// <summary>
    /// Places the box so that the lower edge of its upper face meets the ground at height 0. For 15
    /// degrees, length 8 and thickness 0.4 this is 1.035 - 0.193 = 0.842, and the upper edge of
    /// that face ends at 0.842 + 0.193 + 1.035 = 2.07.
    /// </summary>
    private static float RampCenterY => RampLength / 2 * MathF.Sin(Radians) - RampThickness / 2 * MathF.Cos(Radians);
    /// <summary>
    /// The far end of the box's centre line: 2 + 4 × cos 15° = 5.86.
    /// </summary>
    private static float RampTopZ => RampCenterZ + RampLength / 2 * MathF.Cos(Radians);

    private sealed record Race(InputDevices Devices, ScriptedRacer Racer, FreeLookCamera Rig, Camera Camera, ParticleSystem Dust);

    private static Race BuildScene(EngineHost host)
    {
        var input = InputSystem.Of(host);
        var asset = input.Load(File.ReadAllText(FindInRepository("content/input/PlayerInput.json")));
        asset.FindActionMap("CharacterControl", throwIfNotFound: true)!.Enable();

        var world = RenderWorld.Of(host);
        world.AmbientColor = new Color(0.45f, 0.47f, 0.52f);
        var sun = new GameObject(host, "Sun", typeof(Light));
        sun.Transform.Rotation = Transform.LookRotation(Vector3.Normalize(new Vector3(0.4f, -1f, 0.5f)), Vector3.UnitY);

        var ground = Solid(host, "Ground", PrimitiveMeshes.Plane(300, 300, 8), new Material(Grass, name: "Grass"));
        ground.Tag = "InvisibleGround";
        // A box one unit high centred at -0.5 has its top at height 0, level with the drawn plane.
        ground.AddComponent<ColliderComponent>().Collider = new BoxCollider(new Vector3(300, 1, 300)) { Center = new Vector3(0, -0.5f, 0) };

        var rampSize = new Vector3(5, RampThickness, RampLength);
        var ramp = Solid(host, "Ramp", PrimitiveMeshes.Box(rampSize), new Material(RampColor, name: "Ramp"));
        ramp.Tag = "InvisibleGround";
        ramp.Transform.Position = new Vector3(0, RampCenterY, RampCenterZ);
        // The negative angle raises the +Z end, towards which the racer runs: a point 4 along the
        // box goes up by 4 × sin 15° = 1.035.
        ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -Radians);
        ramp.AddComponent<ColliderComponent>().Collider = new BoxCollider(rampSize);

        var racerObject = new GameObject(host, "Racer");
        racerObject.Transform.Position = new Vector3(0, 0, -7);
        // Added before ScriptedRacer, whose Awake looks for this component on the same object.
        var controller = racerObject.AddComponent<CharacterControllerComponent>();
        controller.Radius = 0.5f;
        controller.Height = 2;
        // Half the height, so the capsule's bottom is at the object's origin and Position.Y reads
        // as the height of the feet.
        controller.Center = new Vector3(0, 1, 0);
        var racer = racerObject.AddComponent<ScriptedRacer>();
        racer.Move = asset.FindAction("Move", throwIfNotFound: true)!;
        racer.Jump = asset.FindAction("Jump", throwIfNotFound: true)!;
        var bodyMaterial = new Material(RacerColor, name: "Racer");
        bodyMaterial.SetFloat(Material.Smoothness, 0.4f);
        var body = Solid(host, "Racer Body", PrimitiveMeshes.Capsule(), bodyMaterial);
        body.Transform.SetParent(racerObject.Transform, worldPositionStays: false);
        body.Transform.LocalPosition = new Vector3(0, 1, 0);
        var nose = Solid(host, "Racer Nose", PrimitiveMeshes.Box(new Vector3(0.34f, 0.24f, 0.4f)), new Material(new Color(0.98f, 0.55f, 0.15f), name: "Nose"));
        nose.Transform.SetParent(racerObject.Transform, worldPositionStays: false);
        nose.Transform.LocalPosition = new Vector3(0, 1.35f, 0.55f);
        var look = new GameObject(host, "cameraLook");
        look.Transform.SetParent(racerObject.Transform, worldPositionStays: false);
        look.Transform.LocalPosition = new Vector3(0, 1.2f, 0);

        var dustObject = new GameObject(host, "Dust");
        dustObject.Transform.SetParent(racerObject.Transform, worldPositionStays: false);
        // Turns the object's local +Z to point straight up.
        dustObject.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        var dust = dustObject.AddComponent<ParticleSystem>();
        // If the racer lands near frame 136, about 32 frames of running remain, which at 40 a
        // second gives some 21 particles. The shortest lifetime, 0.6 seconds, outlasts those 32
        // frames, so the check for more than 5 has room.
        dust.RateOverTime = 40;
        dust.StartLifetime = new MinMaxValue(0.6f, 1f);
        dust.StartSpeed = new MinMaxValue(1f, 2.5f);
        dust.StartSize = new MinMaxValue(0.25f, 0.45f);
        dust.StartColor = new Vector4(DustColor.R, DustColor.G, DustColor.B, 1);
        dust.GravityModifier = 0.2f;
        dust.Shape.Kind = ParticleShapeKind.Cone;
        dust.Shape.Radius = 0.3f;
        dust.Shape.Angle = 35;
        racer.Dust = dust;

        var cameraObject = new GameObject(host, "Main Camera", typeof(Camera)) { Tag = Camera.MainCameraTag };
        var camera = cameraObject.GetComponent<Camera>()!;
        camera.BackgroundColor = Sky;
        var rig = cameraObject.AddComponent<FreeLookCamera>();
        rig.Follow = rig.LookAt = look.Transform;
        rig.MiddleRig = new OrbitRing(2.6f, 8f);
        rig.TopRig = new OrbitRing(5f, 4f);
        rig.YAxisValue = 0.55f;
        // The picture checks depend on this angle, which has the camera look back along the run
        // with the ramp in view. It doesn't affect steering, as ScriptedRacer moves along world
        // axes.
        rig.XAxisValue = 160;
        rig.PositionDamping = 0.25f;
        rig.SetFieldOfView(55);

        dustObject.AddComponent<ParticleRenderer>().System = dust;
        return new Race(input.Devices, racer, rig, camera, dust);
    }

    private static GameObject Solid(EngineHost host, string name, Mesh mesh, Material material)
    {
        var item = new GameObject(host, name, typeof(MeshFilter), typeof(MeshRenderer));
        item.GetComponent<MeshFilter>()!.Mesh = mesh;
        item.GetComponent<MeshRenderer>()!.Material = material;
        return item;
    }

    /// <summary>Presses keys on a timetable: run forward, steer a little, jump as the ramp ends.</summary>
    private sealed class Script(InputDevices devices) : IFrameSystem
    {
        private int frame;

        public void Run(FramePhase phase, FrameTime time)
        {
            // Counted before use, so the first frame is 1. Every key is set on every frame, which
            // also releases it when its range ends.
            frame++;
            devices.Keyboard.SetKey(Key.W, frame >= 5);
            devices.Keyboard.SetKey(Key.D, frame is >= 145 and < 155);
            // Running 9 units a second from z = -7 since frame 5, the racer has covered 80 × 0.15
            // = 12 units by frame 85 and is near z = 5, shortly before the ramp's end at 5.86, if
            // the slope costs no speed.
            devices.Keyboard.SetKey(Key.Space, frame is >= 85 and < 95);
        }
    }

    /// <summary>Runs from the Move action, falls under gravity and jumps from the Jump action, through the controller.</summary>
    public sealed class ScriptedRacer : Behaviour
    {
        private CharacterControllerComponent controller = null!;
        private float vertical;
        /// <summary>
        /// Starts true so that standing on the ground in the first Update doesn't count as a
        /// landing.
        /// </summary>
        private bool wasGrounded = true;

        public InputAction Move { get; set; } = null!;
        public InputAction Jump { get; set; } = null!;
        public ParticleSystem? Dust { get; set; }
        public float MaxHeight { get; private set; }
        public int AirborneFrames { get; private set; }
        public int Landings { get; private set; }

        protected override void Awake() => controller = GetComponent<CharacterControllerComponent>()!;

        protected override void Update()
        {
            var dt = Time.DeltaTime;
            var input = Move.ReadValue<Vector2>();
            // Input X goes to world X and input Y to world Z, so W runs straight towards the ramp.
            var run = new Vector3(input.X, 0, input.Y) * 9f;
            // This reading dates from before the current Move. On the ground a speed of -1 instead
            // of 0 keeps pressing the controller onto the surface, and the fall doesn't build up;
            // in the air each frame takes off 24 / 60 = 0.4.
            if (controller.IsGrounded)
                vertical = Jump.Triggered ? 8f : -1f;
            else
                vertical -= 24f * dt;
            controller.Move((run + new Vector3(0, vertical, 0)) * dt);
            if (run.LengthSquared() > 0)
                Transform.Rotation = Transform.LookRotation(run, Vector3.UnitY);
            // Read again because Move may have changed it: on the frame of the jump it was true
            // above and can be false here.
            var grounded = controller.IsGrounded;
            if (!grounded) AirborneFrames++;
            if (grounded && !wasGrounded) Landings++;
            wasGrounded = grounded;
            MaxHeight = MathF.Max(MaxHeight, Transform.Position.Y);
            if (Dust is { } dust)
            {
                if (grounded && run.LengthSquared() > 0) dust.Play();
                else dust.Stop();
            }
        }
    }

    /// <summary>Gives the render camera the rig's field of view after the rig has moved.</summary>
    private sealed class LensSync(FreeLookCamera rig, Camera camera) : IFrameSystem
    {
        public void Run(FramePhase phase, FrameTime time) => camera.FieldOfView = rig.FieldOfView;
    }

    /// <summary>Steps the manual clock one sixtieth per frame and saves the last frame with the camera that drew it.</summary>
    private sealed class Capture(EngineHost host, FakeTimeProvider clock, Race race, string path) : IFrameSystem
    {
        private int frame;

        public bool Saved { get; private set; }
        public string Error { get; private set; } = "not saved";
        public ViewProjection View { get; private set; }
        public Vector3 RacerPosition { get; private set; }
        // Counted in the frame the picture shows: once the window closes the engine's shutdown switches the dust off.
        public int DustParticles { get; private set; }

        public void Run(FramePhase phase, FrameTime time)
        {
            // Comes before the early return, so time moves on every frame, and in the last phase,
            // so the other systems of a frame share one time.
            clock.Advance(TimeSpan.FromSeconds(1.0 / 60));
            if (++frame < Frames) return;
            // An exception is kept as text for RaceScene to report, and the quit request after the
            // block runs either way, so a failed screenshot can't leave the window open.
            try
            {
                if (!host.TryGetService<RenderSystem>(out var renderer)) throw new InvalidOperationException("Nothing is drawing.");
                renderer.SaveScreenshot(path);
                // The size must equal that of the saved picture, or the projected points would
                // miss the pixels they are compared with.
                View = race.Camera.GetViewProjection(new ScreenSize(Width, Height));
                RacerPosition = race.Racer.Transform.Position;
                DustParticles = race.Dust.ParticleCount;
                Saved = true;
            }
            catch (Exception e)
            {
                Error = e.ToString();
            }
            host.RequestQuit();
        }
    }

    private static string FindInRepository(string relative)
    {
        // Climbs from the folder of the running program to the drive's root and takes the first
        // match, so the test doesn't rely on the working directory.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, relative);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException(relative);
    }

    /// <summary>The palette colour nearest in hue and, for the greys, in brightness.</summary>
    private static Color Nearest(Color[] palette, Color seen) =>
        palette.MinBy(p => Vector3.DistanceSquared(Chroma(p), Chroma(seen)) * 4 + MathF.Abs(Brightness(p) - Brightness(seen)) * 0.05f);

    private static float Brightness(Color c) => (c.R + c.G + c.B) / 3;

    /// <summary>
    /// Each channel's share of the sum, which shading by a plain factor leaves unchanged: grass
    /// (0.3, 0.66, 0.3) and its half-lit (0.15, 0.33, 0.15) both give about (0.24, 0.52, 0.24).
    /// Nearest thus still picks grass for the darker pixel.
    /// </summary>
    private static Vector3 Chroma(Color c)
    {
        var v = new Vector3(c.R, c.G, c.B);
        var sum = v.X + v.Y + v.Z;
        // Near black the shares would be noise or a division by zero, so such a colour counts as
        // neutral grey.
        return sum > 1e-4f ? v / sum : new Vector3(1f / 3f);
    }
}

/// <summary>The race window runs MonoGame in this process, which holds one window at a time: it runs alone.</summary>
[CollectionDefinition(nameof(RaceWindowCollection), DisableParallelization = true)]
public sealed class RaceWindowCollection;
