/*
 * Draws the generated models and icons in a window and checks the saved pictures by colour. Each
 * fact runs one scene method by name through WindowProcess, and that method gives Shoot a camera
 * position, a target and a builder. Shoot sets up engine, light and camera, calls the builder,
 * runs the window until FrameCapture has saved the last frame, and then calls the check the
 * builder returned. The checks close over bones and spots collected while building, and Shoot runs
 * them while the engine still exists.
 */
using System.Numerics;
using Microsoft.Extensions.Time.Testing;
using Zorvan.Client;
using Zorvan.Engine;
using Zorvan.Engine.Models;
using Zorvan.Engine.MonoGame;
using Zorvan.Engine.Rendering;

namespace Zorvan.Desktop.Tests;

/// <summary>
/// The generated content in a real window: the six characters idling side by side, one character in every clip,
/// characters wearing a part in every slot, the track props, and the item icons. Each saved frame is checked where
/// the camera puts the things that must show.
/// </summary>
[Collection(nameof(RaceWindowCollection))]
public class GeneratedContentWindowTests
{
    private const int Width = 1280;
    private const int Height = 720;
    private const int Frames = 40;
    /// <summary>
    /// FrameCapture steps the clock a 60th of a second a frame, so the picture is taken at 40 / 60,
    /// about 0.67 seconds.
    /// </summary>
    private const float CaptureSeconds = Frames / 60f;

    private static readonly string[] Characters = ["cha0001", "cha0002", "cha0003", "cha0004", "cha0005", "cha0006"];
    /// <summary>
    /// Runs parallel to Characters: Fur[i] is the colour expected on Characters[i]. The clip and
    /// slot scenes use Fur[0] for cha0001, so both arrays must keep the same order.
    /// </summary>
    private static readonly Color[] Fur =
    [
        Hex(0xFFC2D9), Hex(0xFF8A3D), Hex(0xB97A4B), Hex(0xFFE15A), Hex(0xB9A3F0), Hex(0x5CD18A),
    ];
    private static readonly Color Grass = new(0.36f, 0.7f, 0.32f);
    /// <summary>
    /// ClipsScene puts the first seven in the front row and the rest behind, and looks each one up
    /// in the model, so a name the model lacks breaks the scene.
    /// </summary>
    private static readonly string[] Clips = ["idle", "idleMood", "walk", "run", "jump", "doubleJump", "fall", "land", "stumble", "knockback", "getUp", "win", "lose"];
    // Front row the small ones, back row the tall ones, so that none hides another.
    private static readonly string[] Props =
    [
        "hurdle", "speedPad", "spring", "banana", "rocket", "itemBox",
        "vase", "zombieGirl", "coffin", "rollerPlatform", "rollerThorn", "fadeFloorTile",
        "windmill", "axe", "movingFloor", "spikeFloor", "checkpointGate", "goalGate",
    ];

    // The scenery that dresses the waiting rooms, the park and the title; the low ones in front.
    private static readonly string[] Scenery =
    [
        "flowers", "bush", "rock", "bench", "fence", "lamp",
        "treeRound", "treePine", "treeBlossom", "cloud",
    ];

    /// <summary>
    /// Splits 0xRRGGBB into channels from 0 to 1: 0xFFC2D9 gives red 255 / 255 = 1, green 194 / 255
    /// = 0.76 and blue 217 / 255 = 0.85.
    /// </summary>
    private static Color Hex(uint rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);

    /// <summary>
    /// Builds one path per slot, such as costume/Base.Hair.cha0001, and leaves the other three
    /// values null.
    /// </summary>
    private static IEnumerable<(string, string?, string?, string?)> DefaultParts(string character) =>
        new[] { "Hair", "Upper", "Lower", "Shoes", "Glove" }.Select(slot => ($"costume/Base.{slot}.{character}", (string?)null, (string?)null, (string?)null));

    [WindowFact]
    public void The_six_characters_idle_side_by_side() => WindowProcess.Run<GeneratedContentWindowTests>(nameof(CharactersScene));

    [WindowFact]
    public void One_character_shows_every_clip() => WindowProcess.Run<GeneratedContentWindowTests>(nameof(ClipsScene));

    [WindowFact]
    public void Characters_wear_a_part_in_every_slot() => WindowProcess.Run<GeneratedContentWindowTests>(nameof(SlotsScene));

    [WindowFact]
    public void The_track_props_stand_on_the_lawn() => WindowProcess.Run<GeneratedContentWindowTests>(nameof(PropsScene));

    [WindowFact]
    public void The_scenery_props_stand_on_the_lawn_before_a_hill() => WindowProcess.Run<GeneratedContentWindowTests>(nameof(SceneryScene));

    [WindowFact]
    public void The_item_icons_lie_in_a_sheet() => WindowProcess.Run<GeneratedContentWindowTests>(nameof(IconsScene));

    public void CharactersScene() => Shoot("content-characters-idle.png", new Vector3(0, 1.25f, -4.6f), new Vector3(0, 0.62f, 0), (host, dresser) =>
    {
        var heads = new List<(Transform Head, Color Fur)>();
        for (var i = 0; i < Characters.Length; i++)
        {
            // Centres the six on x = 0, from -2.5 * 1.15 = -2.875 to 2.875.
            var body = dresser.Body("avatar/" + Characters[i], new Vector3((i - 2.5f) * 1.15f, 0, 0), DefaultParts(Characters[i]));
            ModelDresser.Play(body, "idle");
            // The bone's transform is kept rather than its position, so the check reads where the
            // animation has moved the head by the last frame.
            heads.Add((body.GetComponent<ModelInstance>()!.FindBone("bone_chd")!, Fur[i]));
        }
        return (picture, view) =>
        {
            foreach (var (head, fur) in heads)
            {
                // Both temples, above the eyes and below the tuft: plain fur; the one less washed out by the sun counts.
                var (at, seen) = new[] { new Vector3(0.17f, 0.34f, 0.18f), new Vector3(-0.17f, 0.34f, 0.18f) }
                    .Select(p => view.WorldToScreenPoint(head.TransformPoint(p)))
                    .Select(p => (p, PictureColours.Average(picture, p)))
                    .MaxBy(s => PictureColours.Saturation(s.Item2));
                // Compares hue alone, because sun and shade change how light the fur looks much
                // more than they change its hue.
                Assert.True(PictureColours.HueDistance(seen, fur) < 15f, $"head at ({at.X:F0}, {at.Y:F0}) looks {seen}, not its fur {fur}");
            }
        };
    });

    public void ClipsScene() => Shoot("content-clip-strip.png", new Vector3(0, 4.6f, -7.2f), new Vector3(0, 0.3f, 1.3f), (host, dresser) =>
    {
        var heads = new List<Transform>();
        for (var i = 0; i < Clips.Length; i++)
        {
            // Seven bodies stand at columns -3 to 3 and six behind them at -2.5 to 2.5, so the
            // back row looks through the gaps of the front one.
            var row = i < 7 ? 0 : 1;
            var column = row == 0 ? i - 3f : i - 7 - 2.5f;
            var body = dresser.Body("avatar/cha0001", new Vector3(column * 1.2f, 0, row * 2.4f), DefaultParts("cha0001"));
            // The length sets the playing speed: a clip of 2 seconds gets 2 * 0.5 / 0.67 = 1.5,
            // which brings it to its 1 second mark when the picture is taken.
            var length = body.GetComponent<ModelInstance>()!.Model!.FindClip(Clips[i])!.Length;
            // Each clip is caught half way through when the frame is saved.
            ModelDresser.Play(body, Clips[i], length * 0.5f / CaptureSeconds);
            heads.Add(body.GetComponent<ModelInstance>()!.FindBone("bone_chd")!);
        }
        return (picture, view) =>
        {
            var pink = 0;
            foreach (var head in heads)
            {
                var at = view.WorldToScreenPoint(head.TransformPoint(new Vector3(0, 0.22f, 0.1f)));
                // A head counts when its sampled colour is closer to the pink than to the grass or
                // either sky colour, the things that would show in its place.
                pink += PictureColours.Nearest([Grass, Fur[0], SkyGradient.Day.Zenith, SkyGradient.Day.Horizon], PictureColours.Average(picture, at)) == Fur[0] ? 1 : 0;
            }
            // Heads of the front row can hide one behind another in the flips and falls; most show where their bones are.
            Assert.True(pink >= Clips.Length - 3, $"{pink} of {Clips.Length} heads show bunny pink where their head bones are");
        };
    });

    public void SlotsScene() => Shoot("content-all-slots.png", new Vector3(0, 1.15f, -3.6f), new Vector3(0, 0.65f, 0), (host, dresser) =>
    {
        (string, string?, string?, string?)[] everySlot =
        [
            ("costume/ahr0002", null, "bone_hair_01", "bone_chd"), ("costume/cup0001", null, null, null), ("costume/clw0001", null, null, null),
            ("costume/cse0001", null, null, null), ("costume/crh0001", null, null, null), ("accessory/chd0001", "bone_chd", null, null),
            ("accessory/cfe0001", "bone_cfe", null, null), ("accessory/cbk0001", "bone_cbk", null, null), ("accessory/ctl0001", null, "bone_tail_01", "bone_ctl"),
        ];
        // The same outfit from the front and from behind (the back, the tail and the hair's own chain face away).
        var bunny = dresser.Body("avatar/cha0001", new Vector3(-1.1f, 0.04f, 0), everySlot);
        // 0.85 pi is 153 degrees, not quite a half turn, so this body is seen from behind at a
        // slight angle.
        var back = dresser.Body("avatar/cha0001", new Vector3(0, 0.04f, 0.2f), everySlot, turn: MathF.PI * 0.85f);
        var bear = dresser.Body("avatar/cha0003", new Vector3(1.15f, 0.02f, 0),
        [
            ("costume/ahr0001", null, null, null), ("costume/cup0003", null, null, null), ("costume/clw0002", null, null, null),
            ("costume/cse0002", null, null, null), ("costume/Base.Glove.cha0003", null, null, null), ("accessory/chd0002", "bone_chd", null, null),
        ]);
        foreach (var body in new[] { bunny, back, bear })
        {
            ModelDresser.Play(body, "idle");
        }
        // Shirt and hat are checked on the bunny facing the camera, the ribbon on the turned one,
        // whose hair is on the near side.
        var bunnySpine = bunny.GetComponent<ModelInstance>()!.FindBone("bone_spine")!;
        var bunnyHead = bunny.GetComponent<ModelInstance>()!.FindBone("bone_chd")!;
        var ribbon = back.GetComponent<ModelInstance>()!.FindBone("bone_hair_01")!;
        return (picture, view) =>
        {
            var shirt = PictureColours.Average(picture, view.WorldToScreenPoint(bunnySpine.TransformPoint(new Vector3(0.1f, -0.06f, 0.19f))));
            // Nearest returns one of the listed colours itself, so the comparison with the red can
            // be exact although the sampled shade is not.
            Assert.True(PictureColours.Nearest([Fur[0], Hex(0xE84A5F), Hex(0x3D6FB6), Grass], shirt) == Hex(0xE84A5F), $"the bunny's chest shows {shirt}, not its red shirt");
            var top = view.WorldToScreenPoint(bunnyHead.TransformPoint(new Vector3(0, 0.62f, 0)));
            // Samples a 13 by 13 grid in steps of 5 pixels, 30 pixels each way from the point
            // above the head; 4 yellow hits of 169 are enough, since the hat sways with the idle
            // clip.
            var hatSeen = Enumerable.Range(-6, 13).SelectMany(dx => Enumerable.Range(-6, 13).Select(dy => PictureColours.Average(picture, top + new Vector3(dx * 5, dy * 5, 0))))
                .Count(c => PictureColours.Nearest([Fur[0], Hex(0xFFD23F), Hex(0xFF7FB0), SkyGradient.Day.Horizon, SkyGradient.Day.Zenith, Hex(0x3A86FF)], c) == Hex(0xFFD23F));
            Assert.True(hatSeen >= 4, $"the yellow party hat shows at only {hatSeen} points above the bunny's head");
            // The spliced hair chain carries its lock: its yellow ribbon is drawn where the chain's first bone hangs.
            var knot = view.WorldToScreenPoint(ribbon.Position);
            // A 7 by 7 grid in steps of 4 pixels reaches 12 pixels each way. The saturation limit
            // drops greyish samples, whose hue says little.
            var ribbonSeen = Enumerable.Range(-3, 7).SelectMany(dx => Enumerable.Range(-3, 7).Select(dy => PictureColours.Average(picture, knot + new Vector3(dx * 4, dy * 4, 0))))
                .Count(c => PictureColours.HueDistance(c, Hex(0xFFD23F)) < 12f && PictureColours.Saturation(c) > 0.5f);
            Assert.True(ribbonSeen >= 3, $"the ponytail's yellow ribbon shows at only {ribbonSeen} points about its bone");
        };
    });

    public void PropsScene() => Shoot("content-props.png", new Vector3(0, 5.2f, -10.5f), new Vector3(0, 0.6f, 3.2f), (host, dresser) =>
    {
        var spots = new List<Vector3[]>();
        for (var i = 0; i < Props.Length; i++)
        {
            // Six to a row, three rows deep, by whole-number division: i = 7 is column 1 of row 1,
            // at x = -1.5 * 2.9 = -4.35 and z = 3.3.
            var at = new Vector3((i % 6 - 2.5f) * 2.9f, 0, (i / 6) * 3.3f);
            var prop = dresser.Load("props/" + Props[i]).Instantiate(host);
            prop.Transform.Position = at + (Props[i] is "movingFloor" or "spikeFloor" or "fadeFloorTile" ? new Vector3(0, 0.3f, 0) : Vector3.Zero);
            prop.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI + 0.5f);
            prop.AddComponent<BlobShadow>().Size = 1.8f;
            // A grid of points over the spot the prop stands on: a prop shows where several of them leave the lawn.
            spots.Add([.. from x in new[] { -1.2f, -0.6f, -0.1f, 0f, 0.1f, 0.6f, 1.2f } from y in new[] { 0.05f, 0.15f, 0.4f, 0.8f, 1.2f } select at + new Vector3(x, y, 0)]);
        }
        return (picture, view) =>
        {
            // The lawn's colour is sampled from the same picture, in front of the first row, so it
            // carries the scene's light; the plain Grass value would not.
            var lawn = PictureColours.Average(picture, view.WorldToScreenPoint(new Vector3(0, 0, -4f)));
            // Each prop has 7 * 5 = 35 points, and two that differ from the lawn are enough,
            // because thin props leave most of the grid empty.
            var drawn = spots.Count(points => points.Count(p => PictureColours.Distance(PictureColours.Average(picture, view.WorldToScreenPoint(p)), lawn) > 0.25f) >= 2);
            Assert.True(drawn == Props.Length, $"{drawn} of {Props.Length} props show over the lawn where they stand");
        };
    });

    public void SceneryScene() => Shoot("content-scenery.png", new Vector3(0, 4.2f, -11f), new Vector3(0, 1.2f, 3f), (host, dresser) =>
    {
        // The hill stands far behind the props, where its top can be compared with the sky.
        var hill = dresser.Load("props/hill").Instantiate(host);
        hill.Transform.Position = new Vector3(-4, 0, 22);
        var spots = new List<Vector3[]>();
        for (var i = 0; i < Scenery.Length; i++)
        {
            // Depends on the order of Scenery: its first six entries are the low ones, and those
            // from index 6 on go to the back row with wider shadows and higher sample points.
            var tall = i >= 6;
            // Tall props span x from -5.1 to 5.1 at z = 5, low ones -6.5 to 6.5 at z = 0; the
            // cloud alone is raised off the ground.
            var at = tall ? new Vector3((i - 7.5f) * 3.4f, Scenery[i] == "cloud" ? 1.2f : 0, 5f) : new Vector3((i - 2.5f) * 2.6f, 0, 0);
            var prop = dresser.Load("props/" + Scenery[i]).Instantiate(host);
            prop.Transform.Position = at;
            prop.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI + 0.4f);
            prop.AddComponent<BlobShadow>().Size = tall ? 2.4f : 1.4f;
            var ys = tall ? new[] { 0.6f, 1.5f, 2.2f, 2.8f } : new[] { 0.1f, 0.25f, 0.45f, 0.7f };
            spots.Add([.. from x in new[] { -0.5f, -0.2f, 0f, 0.2f, 0.5f } from y in ys select at + new Vector3(x, y, 0)]);
        }
        return (picture, view) =>
        {
            var lawn = PictureColours.Average(picture, view.WorldToScreenPoint(new Vector3(0, 0, -3.5f)));
            // Keeps the indices rather than a count, so that a failure can name the props that do
            // show.
            var drawn = Enumerable.Range(0, Scenery.Length)
                .Where(i => spots[i].Count(p => PictureColours.Distance(PictureColours.Average(picture, view.WorldToScreenPoint(p)), lawn) > 0.2f) >= 2).ToList();
            Assert.True(drawn.Count == Scenery.Length, $"only {string.Join(", ", drawn.Select(i => Scenery[i]))} of the scenery show over the lawn");
            var hillTop = PictureColours.Average(picture, view.WorldToScreenPoint(new Vector3(-4, 4.2f, 22)));
            Assert.True(PictureColours.Distance(hillTop, SkyGradient.Day.Horizon) > 0.2f, "the hill should rise against the sky behind the props");
        };
    });

    public void IconsScene() => Shoot("content-item-icons.png", new Vector3(0, 3f, -9.3f), new Vector3(0, 3f, 0), (host, dresser) =>
    {
        var folder = Path.Combine(MediaContent.Locate()!, "icons");
        // Items come first, then characters, each sorted by ordinal name, because the order in
        // which GetFiles lists files is not guaranteed and would move the tiles about.
        var files = Directory.GetFiles(Path.Combine(folder, "items"), "*.png").Order(StringComparer.Ordinal)
            .Concat(Directory.GetFiles(Path.Combine(folder, "characters"), "*.png").Order(StringComparer.Ordinal)).ToList();
        var tiles = new List<Vector3>();
        for (var i = 0; i < files.Count; i++)
        {
            // Eight to a row from the top down: i = 9 is column 1 of row 1, at x = -2.5 * 1.3 =
            // -3.25 and y = 0.5 * 1.3 + 3 = 3.65.
            var at = new Vector3((i % 8 - 3.5f) * 1.3f, (1.5f - i / 8) * 1.3f + 3f, 0);
            var tile = new GameObject(host, Path.GetFileName(files[i]), typeof(MeshFilter), typeof(MeshRenderer));
            tile.GetComponent<MeshFilter>()!.Mesh = PrimitiveMeshes.Plane(1.2f, 1.2f);
            var material = new Material(Color.White, lit: false, name: tile.Name) { Texture = Texture.Decode(File.ReadAllBytes(files[i]), files[i]), AlphaMode = AlphaMode.Blend, DoubleSided = true };
            tile.GetComponent<MeshRenderer>()!.Material = material;
            tile.Transform.Position = at;
            // The plane mesh lies flat, as the lawn shows, so a quarter turn about X stands it up
            // towards the camera; the material is double-sided, so either face will do.
            tile.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
            tiles.Add(at);
        }
        return (picture, view) =>
        {
            // With no lawn in this scene the horizon colour stands behind the tiles, and an icon
            // counts as shown when its centre differs from it.
            var shown = tiles.Count(t => PictureColours.Distance(PictureColours.Average(picture, view.WorldToScreenPoint(t)), SkyGradient.Day.Horizon) > 0.1f);
            Assert.True(shown == tiles.Count, $"{shown} of {tiles.Count} icons show");
        };
    }, lawn: false);

    /// <summary>Builds a lit lawn, the camera and the scene, runs the window, saves a frame and checks it.</summary>
    private static void Shoot(string file, Vector3 eye, Vector3 target, Func<EngineHost, ModelDresser, Action<Texture, ViewProjection>> build, bool lawn = true)
    {
        var path = Path.Combine(WindowResults.Folder(), file);
        File.Delete(path);
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
        using var engine = new EngineHost(clock) { TargetFrameRate = 0 };
        var world = RenderWorld.Of(engine);
        world.AmbientColor = new Color(0.5f, 0.5f, 0.56f);
        world.Sky = SkyGradient.Day;
        // The fog has the horizon's colour, so the far lawn fades into the sky instead of ending
        // in a hard edge.
        world.Fog = new Fog(true, SkyGradient.Day.Horizon, 30f, 90f);
        var sun = new GameObject(engine, "Sun", typeof(Light));
        sun.Transform.Rotation = Transform.LookRotation(Vector3.Normalize(new Vector3(0.35f, -1f, 0.6f)), Vector3.UnitY);
        sun.GetComponent<Light>()!.Intensity = 0.8f;
        if (lawn)
        {
            var ground = new GameObject(engine, "Ground", typeof(MeshFilter), typeof(MeshRenderer));
            ground.GetComponent<MeshFilter>()!.Mesh = PrimitiveMeshes.Plane(200, 200, 4);
            ground.GetComponent<MeshRenderer>()!.Material = new Material(Grass, name: "Grass");
        }
        var cameraObject = new GameObject(engine, "Camera", typeof(Camera));
        cameraObject.Transform.Position = eye;
        cameraObject.Transform.Rotation = Transform.LookRotation(Vector3.Normalize(target - eye), Vector3.UnitY);
        var camera = cameraObject.GetComponent<Camera>()!;
        camera.ClearMode = ClearMode.Sky;
        camera.FieldOfView = 45f;

        // The scene is built before the window opens; the check that comes back is held until the
        // picture exists.
        var check = build(engine, new ModelDresser(engine, MediaContent.Locate()!));
        var capture = new FrameCapture(engine, clock, path, Frames);
        // The capture also drives the clock and ends the window, so without it time would stand
        // still and the run would not finish by itself.
        engine.Loop.Register(FramePhase.EndOfFrame, capture);
        var failure = MonoGameHost.RunWindow(engine, new HostOptions { Width = Width, Height = Height, Resizable = false });

        // A window failure is reported first, then a failed save with its error text, since the
        // picture can be read just when both went well.
        Assert.Null(failure);
        Assert.True(capture.Saved, capture.Error);
        // The view is made for the window's size, so world points project to pixels of the
        // picture.
        check(Texture.Decode(File.ReadAllBytes(path), path), camera.GetViewProjection(new ScreenSize(Width, Height)));
    }
}
