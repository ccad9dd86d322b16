using System.Numerics;
using System.Text.Json.Nodes;
using Zorvan.ContentGen.Geometry;
using static Zorvan.ContentGen.Props.PropKit;

namespace Zorvan.ContentGen.Props;

/// <summary>
/// The scenery that dresses the waiting rooms, the park, the title and the land round the tracks: trees, bushes,
/// benches, fences, flowers, lamps, rocks, hills and clouds. Each stands on y = 0 facing +z at a size that reads beside
/// a character two units tall. They carry no collider of their own: a scene gives each prop a walker would bump into
/// its collider (<see cref="Footprint"/> says how big), and leaves the small decoration walk-through.
/// </summary>
public static class SceneryProps
{
    public static readonly IReadOnlyDictionary<string, Func<Model>> All = new Dictionary<string, Func<Model>>(StringComparer.Ordinal)
    {
        ["treeRound"] = TreeRound,
        ["treePine"] = TreePine,
        ["treeBlossom"] = TreeBlossom,
        ["bush"] = Bush,
        ["flowers"] = Flowers,
        ["bench"] = Bench,
        ["fence"] = Fence,
        ["lamp"] = Lamp,
        ["rock"] = Rock,
        ["hill"] = Hill,
        ["cloud"] = Cloud,
    };

    /// <summary>
    /// The solid part of each prop a walker bumps into, at scale 1: an upright round post (radius, height) or, for the
    /// bench and the fence, a box (half width, height, half depth). Props missing here are walked through.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Vector3> Footprint = new Dictionary<string, Vector3>(StringComparer.Ordinal)
    {
        ["treeRound"] = new(0.35f, 3f, 0),
        ["treePine"] = new(0.35f, 3f, 0),
        ["treeBlossom"] = new(0.35f, 3f, 0),
        ["lamp"] = new(0.2f, 2.6f, 0),
        ["rock"] = new(0.6f, 0.8f, 0),
        ["bench"] = new(0.8f, 0.9f, 0.3f),
        ["fence"] = new(1f, 0.9f, 0.12f),
    };

    private static readonly Paint Bark = Paint.Hex("bark", 0x8A5A3B);
    private static readonly Paint Leaf = Paint.Hex("leaf", 0x5DBB63);
    private static readonly Paint LeafLight = Paint.Hex("leaf_light", 0x8FD96B);
    private static readonly Paint Pine = Paint.Hex("pine", 0x2E8B57);
    private static readonly Paint PineLight = Paint.Hex("pine_light", 0x45A96A);
    private static readonly Paint Blossom = Paint.Hex("blossom", 0xFFB3D1);
    private static readonly Paint BlossomLight = Paint.Hex("blossom_light", 0xFFD6E7);
    private static readonly Paint Moss = Paint.Hex("moss", 0x6CC46A);
    private static readonly Paint Rockface = Paint.Hex("rock", 0x9A958E);
    private static readonly Paint Meadow = Paint.Hex("meadow", 0x7CCB6E);
    private static readonly Paint MeadowFar = Paint.Hex("meadow_far", 0x9BD88A);
    private static readonly Paint CloudWhite = Paint.Hex("cloud", 0xFFFFFF, 1f) with { Emissive = new Vector3(0.35f) };
    private static readonly Paint LampGlow = Paint.Hex("lamp_glow", 0xFFE9A8).Glowing(0.9f);
    private static readonly Paint Fencing = Paint.Hex("fence_paint", 0xFFF6E5);

    private static Model Still(string name, MeshSet set)
    {
        var model = new Model(name);
        model.Root.AddMesh("Base", set);
        model.Extras["prop"] = new JsonObject { ["pivot"] = null };
        return model;
    }

    /// <summary>A leafy broadleaf: a stout trunk under three overlapping balls of leaves.</summary>
    private static Model TreeRound()
    {
        var set = new MeshSet()
            .Add(Place.Drum(Vector3.Zero, 0.3f, 1.6f, 8, 0.2f), Bark)
            .Add(Place.Limb(new Vector3(0, 1.1f, 0), new Vector3(0.45f, 1.6f, 0.1f), 0.08f, 6), Bark)
            .Add(Place.Ball(new Vector3(0, 2.5f, 0), new Vector3(1.25f, 1.1f, 1.2f), default, 12, 8), Leaf)
            .Add(Place.Ball(new Vector3(0.7f, 2.1f, 0.3f), new Vector3(0.8f, 0.7f, 0.75f), default, 10, 7), Leaf)
            .Add(Place.Ball(new Vector3(-0.55f, 2.2f, -0.35f), new Vector3(0.75f, 0.65f, 0.7f), default, 10, 7), Leaf)
            .Add(Place.Ball(new Vector3(-0.2f, 3.15f, 0.35f), new Vector3(0.65f, 0.55f, 0.6f), default, 10, 7), LeafLight);
        return Still("treeRound", set);
    }

    /// <summary>A pine: a thin trunk under three stacked cones, lighter towards the tip.</summary>
    private static Model TreePine()
    {
        var set = new MeshSet().Add(Place.Drum(Vector3.Zero, 0.22f, 1.1f, 8, 0.16f), Bark);
        (float y, float radius, float height, Paint paint)[] tiers = [(0.8f, 1.25f, 1.6f, Pine), (1.7f, 0.95f, 1.4f, Pine), (2.55f, 0.65f, 1.3f, PineLight)];
        foreach (var (y, radius, height, paint) in tiers)
        {
            set.Add(Place.Drum(new Vector3(0, y, 0), radius, height, 10, 0f), paint);
        }
        return Still("treePine", set);
    }

    /// <summary>A blossom tree: a leaning trunk that forks into two pink crowns.</summary>
    private static Model TreeBlossom()
    {
        var set = new MeshSet()
            .Add(Place.Drum(Vector3.Zero, 0.26f, 1.3f, 8, 0.18f), Bark)
            .Add(Place.Limb(new Vector3(0, 1.2f, 0), new Vector3(-0.6f, 2.1f, 0), 0.12f, 6), Bark)
            .Add(Place.Limb(new Vector3(0, 1.2f, 0), new Vector3(0.55f, 2.2f, 0.2f), 0.12f, 6), Bark)
            .Add(Place.Ball(new Vector3(-0.7f, 2.45f, 0), new Vector3(0.95f, 0.8f, 0.9f), default, 12, 8), Blossom)
            .Add(Place.Ball(new Vector3(0.65f, 2.6f, 0.2f), new Vector3(1f, 0.85f, 0.95f), default, 12, 8), Blossom)
            .Add(Place.Ball(new Vector3(0, 3.05f, -0.1f), new Vector3(0.7f, 0.6f, 0.7f), default, 10, 7), BlossomLight);
        return Still("treeBlossom", set);
    }

    private static Model Bush()
    {
        var set = new MeshSet()
            .Add(Place.Ball(new Vector3(0, 0.35f, 0), new Vector3(0.55f, 0.45f, 0.5f), default, 10, 7), Moss)
            .Add(Place.Ball(new Vector3(0.45f, 0.28f, 0.1f), new Vector3(0.4f, 0.35f, 0.38f), default, 9, 6), Moss)
            .Add(Place.Ball(new Vector3(-0.42f, 0.26f, -0.05f), new Vector3(0.38f, 0.32f, 0.36f), default, 9, 6), LeafLight);
        return Still("bush", set);
    }

    /// <summary>A small patch of flowers in four colours on short stems, with a tuft of leaves.</summary>
    private static Model Flowers()
    {
        var stem = Paint.Hex("flower_stem", 0x4E9F4A);
        Paint[] heads = [Paint.Hex("flower_red", 0xFF5D73), Paint.Hex("flower_yellow", 0xFFD23F), Paint.Hex("flower_white", 0xFFFDF5), Paint.Hex("flower_violet", 0xB28DFF)];
        var centre = Paint.Hex("flower_heart", 0xFFB000);
        var set = new MeshSet().Add(Place.Ball(new Vector3(0, 0.04f, 0), new Vector3(0.42f, 0.08f, 0.36f), default, 8, 5), Meadow);
        for (var i = 0; i < 7; i++)
        {
            var a = i * 2.4f;
            var reach = 0.1f + 0.045f * i;
            var foot = new Vector3(MathF.Cos(a) * reach, 0, MathF.Sin(a) * reach);
            var top = foot + new Vector3(0, 0.28f + 0.04f * (i % 3), 0);
            set.Add(Place.Drum(foot, 0.018f, top.Y, 4), stem)
                .Add(Place.Ball(top, new Vector3(0.075f, 0.04f, 0.075f), default, 8, 5), heads[i % heads.Length])
                .Add(Place.Ball(top + new Vector3(0, 0.03f, 0), 0.028f, 6, 4), centre);
        }
        return Still("flowers", set);
    }

    /// <summary>A park bench, 1.6 wide: wooden slats on two dark iron frames, its back to -z.</summary>
    private static Model Bench()
    {
        var iron = Paint.Hex("iron", 0x3D3B45, 0.5f);
        var set = new MeshSet();
        foreach (var x in new[] { -0.68f, 0.68f })
        {
            set.Add(Place.Block(new Vector3(x, 0.22f, 0.12f), new Vector3(0.04f, 0.22f, 0.04f), 0.2f), iron)
                .Add(Place.Block(new Vector3(x, 0.45f, -0.18f), new Vector3(0.04f, 0.45f, 0.04f), 0.2f), iron)
                .Add(Place.Block(new Vector3(x, 0.43f, -0.03f), new Vector3(0.045f, 0.03f, 0.2f), 0.2f), iron);
        }
        for (var i = 0; i < 3; i++)
        {
            set.Add(Place.Block(new Vector3(0, 0.48f, 0.14f - i * 0.13f), new Vector3(0.8f, 0.025f, 0.055f), 0.25f), i == 1 ? DarkWood : Wood);
        }
        for (var i = 0; i < 2; i++)
        {
            set.Add(Place.Block(new Vector3(0, 0.66f + i * 0.17f, -0.2f), new Vector3(0.8f, 0.06f, 0.022f), 0.25f), Wood);
        }
        return Still("bench", set);
    }

    /// <summary>A picket fence section 2 wide: two posts with round caps, two rails and pickets between them.</summary>
    private static Model Fence()
    {
        var set = new MeshSet();
        foreach (var x in new[] { -0.95f, 0.95f })
        {
            set.Add(Place.Block(new Vector3(x, 0.45f, 0), new Vector3(0.07f, 0.45f, 0.07f), 0.2f), Fencing)
                .Add(Place.Ball(new Vector3(x, 0.93f, 0), 0.085f, 8, 5), Fencing);
        }
        foreach (var y in new[] { 0.3f, 0.65f })
        {
            set.Add(Place.Block(new Vector3(0, y, -0.05f), new Vector3(0.95f, 0.04f, 0.02f), 0.2f), Wood);
        }
        for (var i = 0; i < 6; i++)
        {
            var x = -0.7f + i * 0.28f;
            set.Add(Place.Block(new Vector3(x, 0.38f, 0), new Vector3(0.05f, 0.38f, 0.02f), 0.2f), Fencing)
                .Add(Shapes.Cone(4).Placed(new Vector3(x, 0.76f, 0), new Vector3(0.07f, 0.1f, 0.028f), new Vector3(0, 45, 0)), Fencing);
        }
        return Still("fence", set);
    }

    /// <summary>A street lamp 2.6 tall: a dark post on a foot with a glowing lantern under a small roof.</summary>
    private static Model Lamp()
    {
        var iron = Paint.Hex("lamp_iron", 0x2F3A4A, 0.45f) with { Metallic = 0.4f };
        var set = new MeshSet()
            .Add(Place.Drum(Vector3.Zero, 0.2f, 0.18f, 10, 0.14f), iron)
            .Add(Place.Drum(new Vector3(0, 0.18f, 0), 0.06f, 2.02f, 8), iron)
            .Add(Place.Drum(new Vector3(0, 2.15f, 0), 0.16f, 0.06f, 8), iron)
            .Add(Place.Ball(new Vector3(0, 2.36f, 0), new Vector3(0.17f, 0.2f, 0.17f), default, 10, 7), LampGlow)
            .Add(Place.Drum(new Vector3(0, 2.5f, 0), 0.24f, 0.14f, 8, 0.04f), iron);
        return Still("lamp", set);
    }

    private static Model Rock()
    {
        var set = new MeshSet()
            .Add(Place.Ball(new Vector3(0, 0.3f, 0), new Vector3(0.65f, 0.5f, 0.55f), new Vector3(0, 20, 8), 8, 5), Rockface)
            .Add(Place.Ball(new Vector3(0.5f, 0.18f, 0.25f), new Vector3(0.32f, 0.26f, 0.3f), new Vector3(0, -30, 0), 7, 5), Rockface)
            .Add(Place.Ball(new Vector3(-0.1f, 0.62f, 0.05f), new Vector3(0.42f, 0.14f, 0.36f), default, 8, 5), Moss);
        return Still("rock", set);
    }

    /// <summary>A rolling hill 20 across and 5 high: a wide dome with a second, lower shoulder. Meant for far off.</summary>
    private static Model Hill()
    {
        var set = new MeshSet()
            .Add(Shapes.Dome(16, 6).Placed(Vector3.Zero, new Vector3(10f, 5f, 8f)), Meadow)
            .Add(Shapes.Dome(14, 5).Placed(new Vector3(7.5f, 0, 2.5f), new Vector3(6f, 3f, 5f)), MeadowFar);
        return Still("hill", set);
    }

    /// <summary>A puffy cloud about 4 across, softly lit from within so it stays white on the shaded side.</summary>
    private static Model Cloud()
    {
        var set = new MeshSet()
            .Add(Place.Ball(new Vector3(0, 0.5f, 0), new Vector3(1.2f, 0.9f, 0.9f), default, 10, 7), CloudWhite)
            .Add(Place.Ball(new Vector3(1.2f, 0.3f, 0.1f), new Vector3(0.9f, 0.65f, 0.7f), default, 10, 6), CloudWhite)
            .Add(Place.Ball(new Vector3(-1.25f, 0.25f, -0.05f), new Vector3(0.85f, 0.6f, 0.7f), default, 10, 6), CloudWhite)
            .Add(Place.Ball(new Vector3(0.3f, 0.05f, 0.2f), new Vector3(1.9f, 0.45f, 0.8f), default, 12, 6), CloudWhite);
        return Still("cloud", set);
    }
}
