/*
 * Renders dressed character models in a real window and judges the saved picture by its pixel
 * colours. Each window fact hands the name of a scenario method to WindowProcess.Run; the scenario
 * lays out placements and passes them to Shoot. Shoot stages lights, lawn and camera, starts
 * LoadAll, and registers Capture, which lets frames run until loading has ended, saves one
 * screenshot and quits. Only after the window closes does Shoot project the figures through the
 * same camera to find the pixels to sample. Capture alone advances the fake clock, so it has to be
 * registered before the window runs.
 */
using System.Numerics;
using Microsoft.Extensions.Time.Testing;
using Zorvan.Engine;
using Zorvan.Engine.Animation;
using Zorvan.Engine.Content;
using Zorvan.Engine.Models;
using Zorvan.Engine.MonoGame;
using Zorvan.Engine.Physics;
using Zorvan.Engine.Rendering;

namespace Zorvan.Desktop.Tests;

/// <summary>
/// The six generated characters, each wearing its default parts bound to its own skeleton, loaded through the
/// content catalogue while frames run, then drawn by the real MonoGame backend: side by side in idle, and one
/// character in a strip of its clips. The frames are saved and checked where the camera puts each figure.
/// </summary>
[Collection(nameof(RaceWindowCollection))]
public class CharacterWindowTests
{
    /// <summary>
    /// The window and the projection in Shoot both use this size, so projected points are pixel
    /// positions in the saved picture.
    /// </summary>
    private const int Width = 1280;
    private const int Height = 720;
    private const string BodyAddress = "Assets/Zorvan/Addressable/Avatar/Model/Avatar/{0}.prefab";
    /// <summary>
    /// Takes the slot first and the character second, so Hair and cha0002 give
    /// Base.Hair.cha0002.prefab.
    /// </summary>
    private const string PartAddress = "Assets/Zorvan/Addressable/Avatar/Model/Costume/Base.{0}.{1}.prefab";
    private static readonly string[] Slots = ["Hair", "Upper", "Lower", "Shoes", "Glove"];
    /// <summary>
    /// Colours the ground and, through Lit, is also the background colour the chest check compares
    /// with, so a change here moves both together.
    /// </summary>
    private static readonly Color Grass = new(0.45f, 0.72f, 0.38f);

    [WindowFact]
    public void The_six_characters_stand_dressed_in_idle_lit_with_shadows() =>
        WindowProcess.Run<CharacterWindowTests>(nameof(LineUp));

    [WindowFact]
    public void One_character_shows_each_of_its_clips() =>
        WindowProcess.Run<CharacterWindowTests>(nameof(ClipStrip));

    [WindowFact]
    public void A_character_wears_a_part_in_every_slot() =>
        WindowProcess.Run<CharacterWindowTests>(nameof(EverySlot));

    public void LineUp()
    {
        var ids = Enumerable.Range(1, 6).Select(i => $"cha{i:0000}").ToArray();
        var spacing = 1.25f;
        // Subtracting 2.5 centres the six figures: x runs from -3.125 to 3.125. The pose times run
        // from 0 to 0.5, so neighbours are caught at different points of the same clip.
        var placements = ids.Select((id, i) => new Placement(id, "idle", 0.1f * i, new Vector3((i - 2.5f) * spacing, 0, 0))).ToArray();
        Shoot("characters-idle.png", placements, new Vector3(0, 1.5f, -5.6f), new Vector3(0, 0.55f, 0), 45f, checkShadows: true);
    }

    public void ClipStrip()
    {
        // Each name serves as state name and clip name, and LoadAll throws if the model of cha0002
        // has no clip of that name.
        string[] clips = ["idle", "walk", "run", "jump", "doubleJump", "fall", "land", "stumble", "knockback", "getUp", "win", "lose", "idleMood"];
        var spacing = 1.05f;
        var placements = clips.Select((clip, i) =>
        {
            // The first seven clips fill the near row, columns -3 to 3; the other six stand 2.4
            // units further back in columns -2.5 to 2.5, in the gaps between those in front.
            var row = i < 7 ? 0 : 1;
            var column = row == 0 ? i - 3f : i - 7 - 2.5f;
            return new Placement("cha0002", clip, 0.4f, new Vector3(column * spacing, 0, row * 2.4f));
        }).ToArray();
        // Poses reach over their shadows (a knocked-back figure lies on its own), so only the figures are checked here.
        Shoot("character-clips.png", placements, new Vector3(0, 5.2f, -5.4f), new Vector3(0, 0.3f, 1.2f), 50f, checkShadows: false);
    }

    public void EverySlot()
    {
        // Long hair and the tail bring bone chains of their own; hat, glasses and wings hang rigidly from their bones.
        string[] costumes = ["ahr0002", "cup0002", "clw0001", "cse0002", "crh0001", "ctl0001"];
        (string, string)[] accessories = [("chd0002", "bone_chd"), ("cfe0001", "bone_cfe"), ("cbk0001", "bone_cbk")];
        // The costume list takes the place of the default slot parts instead of adding to them.
        // The tail is skinned like the costumes but lies in the accessory folder, hence the test
        // for its ctl prefix.
        Placement Dressed(float x, float facing) => new("cha0001", "idle", 0.3f, new Vector3(x, 0, 0), facing,
            costumes.Select(c => c.StartsWith("ctl", StringComparison.Ordinal) ? Accessory + c + ".prefab" : Costume + c + ".prefab").ToArray(),
            accessories.Select(a => (Accessory + a.Item1 + ".prefab", a.Item2)).ToArray());
        // The same outfit twice: the first figure faces the camera, the second is turned about 20
        // degrees from facing straight away, which shows its back.
        Shoot("character-every-slot.png", [Dressed(-0.7f, MathF.PI), Dressed(0.7f, 0.35f)], new Vector3(0, 1.3f, -3.4f),
            new Vector3(0, 0.6f, 0), 40f, checkShadows: true);
    }

    private const string Costume = "Assets/Zorvan/Addressable/Avatar/Model/Costume/";
    private const string Accessory = "Assets/Zorvan/Addressable/Avatar/Model/Accessory/";

    /// <summary>A figure to place: its character, clip and pose time, where it stands and faces, and what it wears beyond its defaults.</summary>
    private sealed record Placement(string Id, string State, float NormalizedTime, Vector3 Position, float Facing = MathF.PI,
        string[]? SkinnedParts = null, (string Address, string Bone)[]? RigidParts = null);

    /// <summary>Loads, dresses and poses the figures, frames them and checks each one shows over the lawn with a shadow.</summary>
    private static void Shoot(string file, Placement[] placements,
        Vector3 cameraPosition, Vector3 target, float fieldOfView, bool checkShadows)
    {
        // Removes the picture of an earlier run, so the one read below can only come from this
        // run.
        var path = Path.Combine(WindowResults.Folder(), file);
        File.Delete(path);
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
        using var engine = new EngineHost(clock) { TargetFrameRate = 0 };
        var camera = Stage(engine, cameraPosition, target, fieldOfView);
        var catalog = ContentCatalog.Of(engine);
        var root = ContentRoot();
        var result = catalog.LoadCatalogFile(Path.Combine(root, "models", "catalog.json"), root);
        Assert.Empty(result.Errors);

        // LoadAll fills this list while the window runs and adds a figure only when it is fully
        // dressed and posed; it is read only after the run.
        var figures = new List<(Vector3 Position, ModelInstance Body)>();
        var loading = engine.RunInContext(() => LoadAll(engine, catalog, placements, figures));
        // IsCompleted is also true for a failed load, so a load error closes the window early and
        // the assertion below shows its exception.
        var capture = new Capture(engine, clock, path, () => loading.IsCompleted);
        engine.Loop.Register(FramePhase.EndOfFrame, capture);

        var failure = MonoGameHost.RunWindow(engine, new HostOptions { Width = Width, Height = Height, Resizable = false });

        Assert.Null(failure);
        Assert.True(loading.IsCompletedSuccessfully, loading.Exception?.ToString() ?? "the characters did not finish loading");
        Assert.True(capture.Saved, capture.Error);
        var picture = Texture.Decode(File.ReadAllBytes(path), path);
        var view = camera.GetViewProjection(new ScreenSize(Width, Height));
        var sky = SkyGradient.Day;
        foreach (var (position, body) in figures)
        {
            // The chest of each figure is drawn: neither lawn nor sky shows there (a pale drawstring may sit at its
            // very middle, so the middle or either side of it will do).
            var chest = body.FindBone("bone_spine")!;
            // Samples the bone's position and 0.1 units to either side along the bone's own right
            // axis, so the points turn with the figure.
            var looks = new[] { 0f, -0.1f, 0.1f }.Select(side =>
            {
                var point = view.WorldToScreenPoint(chest.Position + chest.Right * side);
                return (Point: point, Seen: Average(picture, (int)point.X, (int)point.Y));
            }).ToArray();
            // One of the three points is enough, but that point must differ from all three
            // background colours. Lit turns the grass (0.45, 0.72, 0.38) into about (0.56, 0.90,
            // 0.48).
            Assert.True(looks.Any(l => PictureColours.Distance(l.Seen, Lit(Grass)) > 0.12f && PictureColours.Distance(l.Seen, sky.Horizon) > 0.12f && PictureColours.Distance(l.Seen, sky.Zenith) > 0.12f),
                $"{body.Name} at ({looks[0].Point.X:F0}, {looks[0].Point.Y:F0}) shows only background: {string.Join(", ", looks.Select(l => l.Seen))}");
            if (!checkShadows) continue;
            // Its blob shadow darkens the lawn beside its feet.
            var shaded = Luma(Average(picture, view.WorldToScreenPoint(position + new Vector3(0.3f, 0, -0.1f))));
            // The comparison spot lies one unit nearer the camera. The shaded spot must be over 5%
            // darker: with open lawn at 0.60 it has to be below 0.57.
            var open = Luma(Average(picture, view.WorldToScreenPoint(position + new Vector3(0, 0, -1.0f))));
            Assert.True(shaded < open * 0.95f, $"{body.Name}: shadowed lawn {shaded:F3} against open lawn {open:F3}");
        }
    }

    /// <summary>
    /// Builds the figures one after another. A missing body, part, bone or clip throws, which fails
    /// the task that Shoot examines after the run.
    /// </summary>
    private static async Task LoadAll(EngineHost host, ContentCatalog catalog, Placement[] placements, List<(Vector3, ModelInstance)> figures)
    {
        foreach (var (id, state, time, position, facing, skinnedParts, rigidParts) in placements)
        {
            var body = await catalog.InstantiateAsync(string.Format(BodyAddress, id)) ?? throw new InvalidOperationException($"no body {id}");
            body.Transform.Position = position;
            // Characters face +Z; the camera looks at them from -Z.
            body.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, facing);
            var instance = body.GetComponent<ModelInstance>()!;
            // Only null selects the five default parts; an empty array would leave the body
            // without skinned parts.
            var parts = skinnedParts ?? Slots.Select(slot => string.Format(PartAddress, slot, id)).ToArray();
            foreach (var address in parts)
            {
                var part = await catalog.InstantiateAsync(address) ?? throw new InvalidOperationException($"no part {address}");
                // The part's meshes go over to the body's skeleton, and the result names the bones
                // that skeleton lacks. Adoption has to come before the part's own instance is
                // released.
                var missing = instance.AdoptSkinnedParts(part);
                if (missing.Count > 0) throw new InvalidOperationException($"{address} names bones {string.Join(", ", missing)} the body lacks");
                catalog.ReleaseInstance(part);
            }
            foreach (var (address, bone) in rigidParts ?? [])
            {
                var part = await catalog.InstantiateAsync(address) ?? throw new InvalidOperationException($"no part {address}");
                // A rigid part keeps its local offset and follows the bone. Its instance is not
                // released, because it is itself what hangs there.
                part.Transform.SetParent(instance.FindBone(bone) ?? throw new InvalidOperationException($"no bone {bone}"), worldPositionStays: false);
            }
            var controller = new AnimatorController();
            var layer = controller.AddLayer("Base");
            layer.AddState(state, instance.Model!.FindClip(state) ?? throw new InvalidOperationException($"{id} has no clip {state}"));
            var animator = body.AddComponent<AnimatorComponent>();
            animator.Controller = controller;
            // Time is a fraction of the clip, so 0.4 is 40% of the way through. Speed 0 then holds
            // that pose, so it does not matter which frame is captured.
            animator.Animator!.Play(state, 0, time);
            animator.Animator.Speed = 0;
            animator.ApplyPose();
            body.AddComponent<BlobShadow>().Size = 1.1f;
            figures.Add((position, instance));
        }
    }

    private static Camera Stage(EngineHost host, Vector3 cameraPosition, Vector3 target, float fieldOfView)
    {
        var world = RenderWorld.Of(host);
        world.AmbientColor = new Color(0.45f, 0.46f, 0.52f);
        world.Sky = SkyGradient.Day;
        // The fog distances of 20 and 80 lie beyond the figures, which stand within about 10 units
        // of the camera in each scenario.
        world.Fog = new Fog(true, SkyGradient.Day.Horizon, 20f, 80f);
        var sun = new GameObject(host, "Sun", typeof(Light));
        // The sun points down and towards +Z, away from the camera, so it lights the side of the
        // figures that the camera sees.
        sun.Transform.Rotation = Transform.LookRotation(Vector3.Normalize(new Vector3(0.4f, -1f, 0.7f)), Vector3.UnitY);
        sun.GetComponent<Light>()!.Intensity = 0.8f;
        var fill = new GameObject(host, "Fill", typeof(Light));
        fill.Transform.Rotation = Transform.LookRotation(Vector3.Normalize(new Vector3(-0.6f, -0.2f, 0.3f)), Vector3.UnitY);
        fill.GetComponent<Light>()!.Intensity = 0.3f;

        var ground = new GameObject(host, "Ground", typeof(MeshFilter), typeof(MeshRenderer));
        ground.GetComponent<MeshFilter>()!.Mesh = PrimitiveMeshes.Plane(200, 200, 4);
        ground.GetComponent<MeshRenderer>()!.Material = new Material(Grass, name: "Grass");
        PhysicsSystem.Of(host);
        // The box is 1 thick and centred at -0.5, which puts its top at y = 0, level with the
        // visible plane and the figures' feet.
        ground.AddComponent<ColliderComponent>().Collider = new BoxCollider(new Vector3(200, 1, 200)) { Center = new Vector3(0, -0.5f, 0) };

        var cameraObject = new GameObject(host, "Camera", typeof(Camera));
        cameraObject.Transform.Position = cameraPosition;
        // The target must differ from the camera position, since normalizing a zero vector gives
        // NaN.
        cameraObject.Transform.Rotation = Transform.LookRotation(Vector3.Normalize(target - cameraPosition), Vector3.UnitY);
        var camera = cameraObject.GetComponent<Camera>()!;
        camera.ClearMode = ClearMode.Sky;
        camera.FieldOfView = fieldOfView;
        return camera;
    }

    /// <summary>Saves a frame a few frames after the loading finished (so every part has been drawn once), then quits.</summary>
    private sealed class Capture(EngineHost host, FakeTimeProvider clock, string path, Func<bool> loaded) : IFrameSystem
    {
        private int framesSinceLoaded;
        private int frames;

        public bool Saved { get; private set; }
        /// <summary>
        /// Stays as it is if the window closes before a save was tried, so the assertion in Shoot
        /// still has a message.
        /// </summary>
        public string Error { get; private set; } = "not saved";

        public void Run(FramePhase phase, FrameTime time)
        {
            // Each frame counts as 1/60 second of engine time, however long it really took.
            clock.Advance(TimeSpan.FromSeconds(1.0 / 60));
            // Gives loading some real time per frame, so the frame limit below amounts to roughly
            // 20 seconds or more.
            Thread.Sleep(1);
            if (++frames > 20000)
            {
                Error = "loading never finished";
                host.RequestQuit();
                return;
            }
            // The short circuit keeps the counter at zero until loading is done; the first two
            // frames after that return and the third takes the picture.
            if (!loaded() || ++framesSinceLoaded < 3) return;
            try
            {
                if (!host.TryGetService<RenderSystem>(out var renderer)) throw new InvalidOperationException("Nothing is drawing.");
                renderer.SaveScreenshot(path);
                Saved = true;
            }
            catch (Exception e)
            {
                // Keeps the exception as text instead of letting it leave the frame loop, so the
                // quit below is still reached and Shoot reports the cause.
                Error = e.ToString();
            }
            host.RequestQuit();
        }
    }

    /// <summary>
    /// Climbs from the test's output folder to the first ancestor whose content folder holds
    /// models/catalog.json; a content folder without that file is passed over.
    /// </summary>
    private static string ContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "models", "catalog.json"))) return candidate;
        }
        throw new DirectoryNotFoundException("content/models/catalog.json");
    }

    // The lawn as lit by the scene's lights, roughly: what the background looks like on screen.
    private static Color Lit(Color c) => new(MathF.Min(1, c.R * 1.25f), MathF.Min(1, c.G * 1.25f), MathF.Min(1, c.B * 1.25f));

    private static Color Average(Texture picture, Vector3 screen) => Average(picture, (int)screen.X, (int)screen.Y);

    /// <summary>
    /// Averages a 3 x 3 block so that a single odd pixel weighs little. The range checks keep the
    /// block inside the picture and make a figure that is projected off screen fail here.
    /// </summary>
    private static Color Average(Texture picture, int cx, int cy)
    {
        Assert.InRange(cx, 2, picture.Width - 3);
        Assert.InRange(cy, 2, picture.Height - 3);
        float r = 0, g = 0, b = 0;
        for (var y = cy - 1; y <= cy + 1; y++)
        for (var x = cx - 1; x <= cx + 1; x++)
        {
            var c = picture.GetPixel(x, y);
            r += c.R;
            g += c.G;
            b += c.B;
        }
        return new Color(r / 9f, g / 9f, b / 9f);
    }

    /// <summary>
    /// Weighted brightness in which green counts most; the weights add up to 1, so the unlit grass
    /// colour gives about 0.60.
    /// </summary>
    private static float Luma(Color c) => 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;
}
