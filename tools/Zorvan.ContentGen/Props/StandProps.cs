using System.Numerics;
using System.Text.Json.Nodes;
using Zorvan.ContentGen.Geometry;
using static Zorvan.ContentGen.Props.PropKit;

namespace Zorvan.ContentGen.Props;

/// <summary>
/// The crowd's side of a race: a grandstand with its spectators and bunting, and a tall flag. Both stand on y = 0
/// facing +z (the stand's seats look that way, the flag's cloth flies to +x) at full size, and are seen from the
/// track across its walls, so each keeps to a few paints: one draw per paint.
/// </summary>
public static class StandProps
{
    public static readonly IReadOnlyDictionary<string, Func<Model>> All = new Dictionary<string, Func<Model>>(StringComparer.Ordinal)
    {
        ["stand"] = Stand,
        ["flag"] = Flag,
    };

    private const int Tiers = 4;
    private const float HalfWidth = 5f;
    private const float TierDepth = 1.1f;
    private const float TierRise = 0.75f;

    /// <summary>
    /// Four stepped tiers 10 wide on a stone base, seats in stripes of the track's colours, a spectator on most seats,
    /// a back wall, a roof on posts and a line of pennants along the roof's front edge.
    /// </summary>
    private static Model Stand()
    {
        var seatPaints = new[] { Blue, Red, Yellow, Green };
        // One set: each paint is one surface, however many shapes share it.
        var set = new MeshSet();
        var back = -Tiers * TierDepth;
        for (var tier = 0; tier < Tiers; tier++)
        {
            var top = (tier + 1) * TierRise;
            var z = -(tier + 0.5f) * TierDepth;
            // Each step is solid down to the ground, so no gap shows under it from the side.
            set.Add(Place.Block(new Vector3(0, top / 2, z), new Vector3(HalfWidth, top / 2, TierDepth / 2), 0.05f), Stone);
            set.Add(Place.Block(new Vector3(0, top + 0.12f, z + 0.2f), new Vector3(HalfWidth - 0.15f, 0.12f, 0.25f), 0.08f), seatPaints[tier % seatPaints.Length]);
            for (var seat = 0; seat < 9; seat++)
            {
                // A fixed pattern of empty seats, so the crowd does not read as a grid.
                if ((seat * 7 + tier * 3) % 5 == 0) continue;
                var x = -HalfWidth + 0.8f + seat * ((2 * HalfWidth - 1.6f) / 8);
                var shirt = seatPaints[(seat + tier * 2 + 1) % seatPaints.Length];
                set.Add(Place.Ball(new Vector3(x, top + 0.55f, z + 0.15f), new Vector3(0.28f, 0.32f, 0.24f), default, 8, 5), shirt)
                    .Add(Place.Ball(new Vector3(x, top + 1.05f, z + 0.15f), 0.2f, 8, 5), White);
            }
        }
        var roofHeight = Tiers * TierRise + 2.6f;
        set.Add(Place.Block(new Vector3(0, roofHeight / 2, back - 0.15f), new Vector3(HalfWidth + 0.2f, roofHeight / 2, 0.15f), 0.05f), Stone);
        foreach (var x in new[] { -HalfWidth, 0f, HalfWidth })
        {
            set.Add(Place.Drum(new Vector3(x, 0, 0.15f), 0.12f, roofHeight, 8), White);
        }
        set.Add(Place.Block(new Vector3(0, roofHeight + 0.1f, back / 2 + 0.1f), new Vector3(HalfWidth + 0.5f, 0.12f, -back / 2 + 0.6f), 0.08f, new Vector3(-6, 0, 0)), Red);
        for (var i = 0; i < 12; i++)
        {
            // Pennants hang from the roof's front edge, pointing down.
            var x = -HalfWidth + 0.4f + i * ((2 * HalfWidth - 0.8f) / 11);
            var at = new Vector3(x, roofHeight - 0.05f, 0.62f);
            set.Add(Shapes.Cone(3).Placed(at, new Vector3(0.22f, -0.5f, 0.03f)), i % 2 == 0 ? Yellow : White);
        }
        var model = new Model("stand");
        model.Root.AddMesh("Base", set);
        model.Extras["prop"] = new JsonObject { ["pivot"] = null };
        return model;
    }

    /// <summary>A flag 6 tall: a white pole with a gold knob and a striped swallow-tailed cloth flying to +x.</summary>
    private static Model Flag()
    {
        var set = new MeshSet()
            .Add(Place.Drum(new Vector3(0, 0, 0), 0.16f, 0.3f, 10), Stone)
            .Add(Place.Drum(new Vector3(0, 0.3f, 0), 0.07f, 5.7f, 8, 0.05f), White)
            .Add(Place.Ball(new Vector3(0, 6.05f, 0), 0.14f, 8, 6), Yellow);
        // Outlines run counter-clockwise, as prisms want them.
        Vector2[] tail = [new(0, -1f), new(2.2f, -1.05f), new(1.7f, -0.5f), new(2.2f, 0.05f), new(0, 0)];
        for (var stripe = 0; stripe < 2; stripe++)
        {
            // Two layers of cloth, the lower half of the second one over the first, for a stripe.
            var outline = stripe == 0 ? tail : [new(0, -1f), new(2.2f, -1.05f), new(1.95f, -0.5f), new(0, -0.5f)];
            set.Add(Shapes.Prism(outline, 0.04f).Placed(new Vector3(0.06f, 5.9f, stripe * 0.015f), Vector3.One), stripe == 0 ? Red : Yellow);
        }
        var model = new Model("flag");
        model.Root.AddMesh("Base", set);
        model.Extras["prop"] = new JsonObject { ["pivot"] = null };
        return model;
    }
}
