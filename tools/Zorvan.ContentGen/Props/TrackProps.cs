/*
 * Builds the track's props as models put together from primitive shapes, each made by a
 * parameterless factory that the All table reaches by name. A factory collects its fixed geometry
 * in one mesh set and any moving geometry in another, and Prop turns the two into a node tree plus
 * an extras record that names the moving node. Moving geometry is modelled round its own origin,
 * because the pivot node's translation carries it into place. Hurdle also samples clips of its own
 * from the finished model, and ZombieGirl assembles its model without Prop.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Zorvan.ContentGen.Geometry;
using Zorvan.ContentGen.Rig;
using static Zorvan.ContentGen.Props.PropKit;

namespace Zorvan.ContentGen.Props;

/// <summary>
/// The track's props by name. Each stands on y = 0 facing +z; a moving part hangs under a node named "pivot" that
/// the obstacle's animation turns or moves (the windmill's blades, the axe's arm, the coffin's lid, the box's spin).
/// </summary>
public static class TrackProps
{
    /// <summary>
    /// The same string serves as the node's name, as the "pivot" value in the extras and as the
    /// bone the hurdle's clips turn, so the three agree only while they all use this constant.
    /// </summary>
    public const string PivotNode = "pivot";

    /// <summary>
    /// Holds factories rather than finished models: nothing is built until an entry is invoked, and
    /// each invocation builds a new model. Keys are compared ordinally, so "speedpad" does not find
    /// "speedPad". Each key repeats the name its factory gives the model, so rename both together.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Func<Model>> All = new Dictionary<string, Func<Model>>(StringComparer.Ordinal)
    {
        ["hurdle"] = Hurdle,
        ["windmill"] = Windmill,
        ["speedPad"] = SpeedPad,
        ["spring"] = Spring,
        ["rollerPlatform"] = RollerPlatform,
        ["rollerThorn"] = RollerThorn,
        ["zombieGirl"] = ZombieGirl,
        ["vase"] = Vase,
        ["axe"] = Axe,
        ["coffin"] = Coffin,
        ["movingFloor"] = MovingFloor,
        ["spikeFloor"] = SpikeFloor,
        ["itemBox"] = ItemBox,
        ["fadeFloorTile"] = FadeFloorTile,
        ["checkpointGate"] = CheckpointGate,
        ["goalGate"] = GoalGate,
        ["banana"] = Banana,
        ["rocket"] = Rocket,
    };

    /// <summary>
    /// The fixed part always becomes a node named "Base", even when its mesh set is empty. Leaving
    /// out the moving part makes a prop with no pivot node, and pivotAt is then ignored.
    /// </summary>
    private static Model Prop(string name, MeshSet still, MeshSet? moving = null, Vector3 pivotAt = default)
    {
        var model = new Model(name);
        model.Root.AddMesh("Base", still);
        if (moving is not null)
        {
            // The translation is applied to the whole moving set, so its coordinates are relative
            // to the hinge and not to the ground: the windmill's hub sits at zero in its set and
            // ends up at (0, 1.55, 0.5).
            model.Root.AddMesh(PivotNode, moving, pivotAt);
        }
        // The "pivot" key is written in both cases. A prop without a moving part carries an
        // explicit null there rather than lacking the key.
        model.Extras["prop"] = new JsonObject { ["pivot"] = moving is null ? null : PivotNode };
        return model;
    }

    private static Model Hurdle()
    {
        var still = new MeshSet();
        foreach (var x in new[] { -0.75f, 0.75f })
        {
            still.Add(Place.Drum(new Vector3(x, 0, 0), 0.06f, 0.62f, 10), White)
                .Add(Place.Block(new Vector3(x, 0.04f, 0), new Vector3(0.1f, 0.04f, 0.22f), 0.3f), Blue)
                .Add(Place.Ball(new Vector3(x, 0.65f, 0), 0.075f), Yellow);
        }
        // The bar hinges on the posts: its cooldown clip tips it over.
        var bar = new MeshSet();
        // Six blocks with a half-width of 0.125 stand 0.25 apart from -0.625 to 0.625, so they
        // touch edge to edge and span exactly from post to post, -0.75 to 0.75. Red and white
        // alternate by index.
        for (var i = 0; i < 6; i++)
        {
            var x = -0.625f + i * 0.25f;
            bar.Add(Place.Block(new Vector3(x, 0, 0), new Vector3(0.125f, 0.07f, 0.035f), 0.2f), i % 2 == 0 ? Red : White);
        }
        // The clips below look up the pivot node in this model to get its bind place, so the model
        // has to be assembled with its bar before they are sampled.
        var model = Prop("hurdle", still, bar, new Vector3(0, 0.52f, 0));
        model.Clips.Add(new Clip("idle", 1f, loop: true).Sample(2, _ => new Pose(PivotSkeleton(model)).Turn(PivotNode, 0)));
        // Holds the bar tipped over and lets it rock: the angle runs 70, 78, 70, 62 and back to 70
        // degrees within the second. One whole sine cycle fits the clip, so the loop closes
        // without a jump.
        model.Clips.Add(new Clip("cooldown", 1f, loop: true).Sample(12, t =>
            new Pose(PivotSkeleton(model)).Turn(PivotNode, 70 + 8 * MathF.Sin(2 * MathF.PI * t))));
        return model;
    }

    /// <summary>A one-bone skeleton naming the pivot at its bind place, for prop clips.</summary>
    private static Skeleton PivotSkeleton(Model model) => new Skeleton().Bone(PivotNode, null, model.Root.Find(PivotNode).Translation);

    /// <summary>
    /// The tower, its roof, door and window stay still. The hub and four blades turn about z at a
    /// pivot placed in front of the tower's axis.
    /// </summary>
    private static Model Windmill()
    {
        var still = new MeshSet()
            .Add(Place.Drum(Vector3.Zero, 0.55f, 1.9f, 8, 0.38f), White)
            .Add(Shapes.Cone(8).Placed(new Vector3(0, 1.9f, 0), new Vector3(0.5f, 0.55f, 0.5f)), Red)
            .Add(Place.Block(new Vector3(0, 0.3f, 0.5f), new Vector3(0.16f, 0.3f, 0.04f), 0.2f), DarkWood)
            .Add(Place.Ball(new Vector3(0, 1.2f, 0.42f), new Vector3(0.13f, 0.13f, 0.04f)), Blue);
        var blades = new MeshSet().Add(Place.Ball(Vector3.Zero, new Vector3(0.14f, 0.14f, 0.1f)), Yellow);
        for (var i = 0; i < 4; i++)
        {
            // Blades stand at 45, 135, 225 and 315 degrees, a cross in its rest pose. The same
            // angle gives the direction from the hub and the turn of the blocks, which keeps each
            // block lying along its own arm.
            var angle = 45 + 90 * i;
            var dir = Vector3.Transform(Vector3.UnitY, Angles.Euler(0, 0, angle));
            // The arm's centre is 0.6 out and its half-length is 0.6, so it runs from the hub to
            // 1.2. With the pivot at 1.55 a tip pointing straight down stays 0.35 above the
            // ground.
            blades.Add(Place.Block(dir * 0.6f, new Vector3(0.035f, 0.6f, 0.03f), 0.2f, new Vector3(0, 0, angle)), DarkWood);
            // The sail is pushed 0.14 to one side of its arm. That offset is turned by the blade's
            // angle too, so all four sails sit on the same side as seen going round.
            blades.Add(Place.Block(dir * 0.72f + Vector3.Transform(new Vector3(0.14f, 0, 0), Angles.Euler(0, 0, angle)), new Vector3(0.13f, 0.42f, 0.015f), 0.1f, new Vector3(0, 0, angle)), i % 2 == 0 ? Red : White);
        }
        return Prop("windmill", still, blades, new Vector3(0, 1.55f, 0.5f));
    }

    private static Model SpeedPad()
    {
        var glow = Paint.Hex("speed_glow", 0x4CC9F0).Glowing(0.8f);
        var still = new MeshSet().Add(Place.Block(new Vector3(0, 0.04f, 0), new Vector3(0.6f, 0.04f, 0.8f), 0.3f), Blue);
        for (var i = 0; i < 3; i++)
        {
            var z = -0.45f + i * 0.42f;
            foreach (var side in new[] { 1f, -1f })
            {
                // Two bars turned opposite ways make one chevron. A half-length of 0.2 at 35
                // degrees covers about 0.16 across, so from x = 0.17 the inner ends almost meet at
                // the middle. The pad's top is at 0.08, and the bars reach 0.097, which keeps them
                // visible above it.
                still.Add(Place.Block(new Vector3(0.17f * side, 0.085f, z), new Vector3(0.2f, 0.012f, 0.055f), 0.1f, new Vector3(0, -35 * side, 0)), glow);
            }
        }
        return Prop("speedPad", still);
    }

    private static Model Spring()
    {
        var still = new MeshSet().Add(Place.Drum(Vector3.Zero, 0.42f, 0.08f, 16), Metal);
        for (var i = 0; i < 4; i++)
        {
            // The rings stand at 0.12, 0.205, 0.29 and 0.375, filling the gap between the foot
            // plate and the top plate at 0.44. They belong to the fixed part, so moving the pivot
            // lifts the plate but does not stretch the coil.
            still.Add(Shapes.Torus(0.18f, 16, 6).Placed(new Vector3(0, 0.12f + i * 0.085f, 0), new Vector3(0.26f, 0.26f, 0.26f)), Metal);
        }
        var top = new MeshSet()
            .Add(Place.Drum(Vector3.Zero, 0.42f, 0.08f, 16), Red)
            .Add(Place.Ball(new Vector3(0, 0.08f, 0), new Vector3(0.3f, 0.03f, 0.3f)), Yellow);
        return Prop("spring", still, top, new Vector3(0, 0.44f, 0));
    }

    private static Model RollerPlatform()
    {
        // The ribbed picture darkens the lighter paint back to the belt's grey; its ribs show the belt's scroll.
        var belt = Paint.Hex("roller_belt", 0x8C87A0).Textured(BeltTexture.Create());
        var still = new MeshSet().Add(Place.Block(new Vector3(0, 0.1f, 0), new Vector3(1.2f, 0.1f, 0.8f), 0.15f), belt);
        foreach (var z in new[] { -0.82f, 0.82f })
        {
            still.Add(Place.Block(new Vector3(0, 0.13f, z), new Vector3(1.25f, 0.13f, 0.05f), 0.3f), Yellow);
        }
        for (var i = 0; i < 4; i++)
        {
            // Three-sided spikes laid along +x act as arrowheads. Their axis is at 0.205, just
            // over the belt's top at 0.2, so roughly the upper half of each shows.
            still.Add(Place.Spike(new Vector3(-0.75f + i * 0.5f, 0.205f, 0), new Vector3(-0.55f + i * 0.5f, 0.205f, 0), 0.16f, 3), Yellow);
        }
        return Prop("rollerPlatform", still);
    }

    private static Model RollerThorn()
    {
        var still = new MeshSet();
        foreach (var x in new[] { -0.95f, 0.95f })
        {
            still.Add(Place.Block(new Vector3(x, 0.3f, 0), new Vector3(0.06f, 0.3f, 0.12f), 0.3f), Purple);
        }
        // The cylinder's scaled length of 1.7 equals the distance between the two end points.
        // Change the length and the ends together.
        var roller = new MeshSet().Add(Place.Along(Shapes.Cylinder(12).Transformed(Matrix4x4.CreateScale(0.26f, 1.7f, 0.26f)), new Vector3(-0.85f, 0, 0), new Vector3(0.85f, 0, 0)), Pink);
        for (var i = 0; i < 5; i++)
        {
            for (var k = 0; k < 6; k++)
            {
                // Six thorns stand 60 degrees apart in each ring, and each ring is turned 0.5
                // radians, about 29 degrees, from the one before. That is nearly half a gap, so
                // neighbouring rings are staggered instead of lining up in rows.
                var a = k * MathF.PI / 3 + i * 0.5f;
                var dir = new Vector3(0, MathF.Cos(a), MathF.Sin(a));
                // Thorns start 0.24 from the axis, inside the roller's radius of 0.26, so no gap
                // shows at their roots. Their tips end at 0.4.
                var at = new Vector3(-0.68f + i * 0.34f, 0, 0) + dir * 0.24f;
                roller.Add(Place.Spike(at, at + dir * 0.16f, 0.06f, 6), White);
            }
        }
        return Prop("rollerThorn", still, roller, new Vector3(0, 0.32f, 0));
    }

    /// <summary>
    /// The whole figure is the moving part, so the model has a pivot node at the origin and no
    /// "Base" node. The model is put together here because the extras carry an entry that Prop does
    /// not write.
    /// </summary>
    private static Model ZombieGirl()
    {
        var skin = Paint.Hex("zombie_skin", 0xA8D5A2);
        var dress = Paint.Hex("zombie_dress", 0x8E7CC3);
        var hair = Paint.Hex("zombie_hair", 0x4B3F72);
        var body = new MeshSet()
            .Add(Shapes.Cone(12).Placed(Vector3.Zero, new Vector3(0.32f, 0.62f, 0.3f)), dress)
            .Add(Place.Ball(new Vector3(0, 0.05f, 0), new Vector3(0.32f, 0.06f, 0.3f)), dress)
            .Add(Place.Ball(new Vector3(0, 0.78f, 0), new Vector3(0.26f, 0.25f, 0.25f), default, 14, 9), skin)
            .Add(Place.Ball(new Vector3(0, 0.86f, -0.04f), new Vector3(0.28f, 0.22f, 0.26f), new Vector3(-10, 0, 0)), hair);
        foreach (var side in new[] { 1f, -1f })
        {
            body.Add(Place.Limb(new Vector3(0.16f * side, 0.48f, 0.05f), new Vector3(0.14f * side, 0.5f, 0.4f), 0.05f), skin)
                .Add(Place.Ball(new Vector3(0.09f * side, 0.8f, 0.22f), new Vector3(0.045f, 0.05f, 0.02f), default, 8, 6), Paint.Hex("zombie_eye", 0xFFFFFF))
                .Add(Place.Ball(new Vector3(0.09f * side, 0.8f, 0.235f), 0.018f, 6, 4), Dark)
                .Add(Place.Ball(new Vector3(0.25f * side, 0.98f, -0.02f), 0.06f), Paint.Hex("zombie_bow", 0xFF5D8F));
        }
        body.Add(Place.Block(new Vector3(0.03f, 0.69f, 0.23f), new Vector3(0.05f, 0.008f, 0.01f), 0, new Vector3(0, 0, 8)), Dark);
        body.Add(Place.Block(new Vector3(-0.08f, 0.3f, 0.25f), new Vector3(0.01f, 0.08f, 0.005f), 0, new Vector3(0, 0, 20)), Dark);
        var model = new Model("zombieGirl");
        model.Root.AddMesh(PivotNode, body);
        // The extras name the dress's material as the fading one. Taking the name from the paint
        // keeps the entry right if the paint is renamed.
        model.Extras["prop"] = new JsonObject { ["pivot"] = PivotNode, ["fadingMaterial"] = dress.Name };
        return model;
    }

    private static Model Vase()
    {
        var clay = Paint.Hex("vase_clay", 0x4EA8DE, 0.5f);
        var pattern = Paint.Hex("vase_pattern", 0xFFF3B0, 0.5f);
        var vase = new MeshSet()
            .Add(Place.Drum(Vector3.Zero, 0.2f, 0.08f, 14, 0.26f), clay)
            .Add(Place.Ball(new Vector3(0, 0.42f, 0), new Vector3(0.38f, 0.4f, 0.38f), default, 16, 10), clay)
            .Add(Place.Drum(new Vector3(0, 0.74f, 0), 0.16f, 0.2f, 14, 0.22f), clay)
            .Add(Shapes.Torus(0.25f, 16, 6).Placed(new Vector3(0, 0.95f, 0), new Vector3(0.22f, 0.22f, 0.22f)), pattern)
            .Add(Shapes.Torus(0.08f, 20, 5).Placed(new Vector3(0, 0.45f, 0), new Vector3(0.385f, 0.4f, 0.385f)), pattern);
        for (var i = 0; i < 6; i++)
        {
            var a = i * MathF.PI / 3;
            // At this height the belly's radius is about 0.37, so beads centred at 0.34 with a
            // radius of 0.05 are mostly sunk in and stand out by about 0.02.
            vase.Add(Place.Ball(new Vector3(MathF.Cos(a) * 0.34f, 0.32f, MathF.Sin(a) * 0.34f), new Vector3(0.05f, 0.05f, 0.05f), default, 8, 5), pattern);
        }
        // Only the thin stone disc is fixed. The vase itself is the moving part, with its pivot at
        // ground level, so it can be moved or turned while the disc stays.
        return Prop("vase", new MeshSet().Add(Place.Drum(Vector3.Zero, 0.34f, 0.02f, 14), Stone), vase);
    }

    private static Model Axe()
    {
        var still = new MeshSet();
        foreach (var x in new[] { -0.8f, 0.8f })
        {
            still.Add(Place.Block(new Vector3(x, 1.1f, 0), new Vector3(0.08f, 1.1f, 0.08f), 0.25f), DarkWood);
        }
        still.Add(Place.Block(new Vector3(0, 2.2f, 0), new Vector3(0.95f, 0.08f, 0.1f), 0.25f), DarkWood);
        // The set hangs below its origin: the shaft runs from -1.25 up to 0, where the red ball
        // marks the hinge. With the pivot at 2.1 and a blade radius of 0.35, the lowest point at
        // rest is 0.5 above the ground.
        var swing = new MeshSet()
            .Add(Place.Drum(new Vector3(0, -1.25f, 0), 0.04f, 1.25f, 8), Wood)
            .Add(Place.Block(new Vector3(0, -1.25f, 0), new Vector3(0.05f, 0.18f, 0.22f), 0.3f), Metal)
            .Add(Shapes.Cylinder(16, 1f, 1f).Placed(new Vector3(0.02f, -1.25f, 0), new Vector3(0.35f, 0.04f, 0.35f), new Vector3(0, 0, 90)), Metal)
            .Add(Place.Ball(Vector3.Zero, 0.09f), Red);
        return Prop("axe", still, swing, new Vector3(0, 2.1f, 0));
    }

    private static Model Coffin()
    {
        var box = Paint.Hex("coffin_wood", 0x6D4C8D);
        var trim = Paint.Hex("coffin_trim", 0xFFD166);
        // Drawn in the xy plane with the head end at +y, and running anticlockwise. The -90 degree
        // turn about x lays it flat: +y becomes -z, so the head points away from +z, and the
        // prism's thickness becomes height.
        Vector2[] outline = [new(0, 1.1f), new(-0.28f, 0.7f), new(-0.18f, -0.9f), new(0.18f, -0.9f), new(0.28f, 0.7f)];
        var still = new MeshSet().Add(Shapes.Prism(outline, 0.3f).Placed(new Vector3(0, 0.15f, 0), Vector3.One, new Vector3(-90, 0, 0)), box);
        // The hinge is on the coffin's -x side at the box's top, height 0.3. Everything in the lid
        // is therefore shifted by +0.3 in x, which cancels the pivot's -0.3 and centres the closed
        // lid over the box. The outline is scaled up slightly so the lid overhangs the box's edge.
        var lid = new MeshSet()
            .Add(Shapes.Prism([.. outline.Select(p => p * new Vector2(1.05f, 1.02f))], 0.06f).Placed(new Vector3(0.3f, 0.03f, 0), Vector3.One, new Vector3(-90, 0, 0)), box)
            .Add(Place.Block(new Vector3(0.3f, 0.07f, -0.15f), new Vector3(0.04f, 0.012f, 0.3f), 0.2f), trim)
            .Add(Place.Block(new Vector3(0.3f, 0.07f, -0.3f), new Vector3(0.15f, 0.012f, 0.04f), 0.2f), trim);
        return Prop("coffin", still, lid, new Vector3(-0.3f, 0.3f, 0));
    }

    private static Model MovingFloor()
    {
        // The slab's top lies at y = 0 and its body goes down to -0.3, where the fixed post,
        // rising 0.9 from -1.2, meets it. Only the slab and its yellow panel follow the pivot.
        var floor = new MeshSet()
            .Add(Place.Block(new Vector3(0, -0.15f, 0), new Vector3(1f, 0.15f, 1f), 0.12f), Orange)
            .Add(Place.Block(new Vector3(0, 0.005f, 0), new Vector3(0.8f, 0.01f, 0.8f), 0.3f), Yellow);
        return Prop("movingFloor", new MeshSet().Add(Place.Drum(new Vector3(0, -1.2f, 0), 0.12f, 0.9f, 10), Metal), floor);
    }

    private static Model SpikeFloor()
    {
        var still = new MeshSet().Add(Place.Block(new Vector3(0, -0.1f, 0), new Vector3(1f, 0.1f, 1f), 0.12f), Stone);
        for (var x = 0; x < 4; x++)
        {
            for (var z = 0; z < 4; z++)
            {
                // Dark discs mark the holes and rise 0.005 above the slab's top at y = 0. The
                // spikes below use the same grid, -0.6 to 0.6 in steps of 0.4, so change both
                // loops together.
                still.Add(Place.Drum(new Vector3(-0.6f + x * 0.4f, -0.005f, -0.6f + z * 0.4f), 0.07f, 0.01f, 8), Dark);
            }
        }
        var spikes = new MeshSet();
        for (var x = 0; x < 4; x++)
        {
            for (var z = 0; z < 4; z++)
            {
                // Modelled in the raised position, with tips at 0.35 and roots at -0.05 inside the
                // slab. The pivot is at the origin, so lowering it by more than 0.35 takes the
                // tips below the surface.
                spikes.Add(Place.Spike(new Vector3(-0.6f + x * 0.4f, -0.05f, -0.6f + z * 0.4f), new Vector3(-0.6f + x * 0.4f, 0.35f, -0.6f + z * 0.4f), 0.07f, 6), Metal);
            }
        }
        return Prop("spikeFloor", still, spikes);
    }

    private static Model ItemBox()
    {
        // Sets the hex value's channels again as plain fractions, such as 142/255 = 0.56, so that
        // a fourth component of 0.85 can go with them. The rest of the paint is kept by the copy.
        var shell = Paint.Hex("item_box", 0x8EC5FF, 0.3f) with { Color = new Vector4(0.56f, 0.77f, 1f, 0.85f) };
        var box = new MeshSet().Add(Place.Block(Vector3.Zero, new Vector3(0.32f), 0.28f), shell);
        foreach (var face in new[] { new Vector3(0, 0, 0), new Vector3(0, 90, 0), new Vector3(0, 180, 0), new Vector3(0, 270, 0) })
        {
            // The yaw that turns the star also turns its offset, so each star faces away from the
            // box: 90 degrees sends +z to +x. At 0.33 the stars sit 0.01 outside the box's
            // half-size of 0.32. The top and bottom get none.
            var outward = Vector3.Transform(new Vector3(0, 0, 0.33f), Angles.Euler(face));
            box.Add(Shapes.Star(0.45f, 0.04f).Placed(outward, new Vector3(0.17f), face), Paint.Hex("item_star", 0xFFD23F).Glowing(0.4f));
        }
        var still = new MeshSet().Add(Place.Ball(new Vector3(0, 0.02f, 0), new Vector3(0.28f, 0.02f, 0.28f)), Paint.Hex("item_glow", 0xFFF3B0).Glowing(0.5f));
        return Prop("itemBox", still, box, new Vector3(0, 0.65f, 0));
    }

    private static Model FadeFloorTile()
    {
        var tile = new MeshSet()
            .Add(Place.Block(new Vector3(0, -0.12f, 0), new Vector3(0.75f, 0.12f, 0.75f), 0.15f), Pink)
            .Add(Place.Block(new Vector3(0, 0.003f, 0), new Vector3(0.6f, 0.008f, 0.6f), 0.3f), White);
        // Three cracks share the point (0.05, 0.014, 0.1), forming a branching line. Their height
        // puts them just above the white panel, whose top is at 0.011.
        foreach (var (a, b) in new[] { (new Vector3(-0.3f, 0.014f, -0.2f), new Vector3(0.05f, 0.014f, 0.1f)), (new Vector3(0.05f, 0.014f, 0.1f), new Vector3(0.3f, 0.014f, 0.05f)), (new Vector3(0.05f, 0.014f, 0.1f), new Vector3(-0.05f, 0.014f, 0.4f)) })
        {
            tile.Add(Place.Limb(a, b, 0.012f, 4), Paint.Hex("crack", 0xC9B8C4));
        }
        // The shadow disc is the fixed part and its top touches the slab's underside at -0.24, so
        // it remains in place when the tile on the pivot moves.
        return Prop("fadeFloorTile", new MeshSet().Add(Place.Drum(new Vector3(0, -0.26f, 0), 0.5f, 0.02f, 12), Paint.Hex("tile_shadow", 0xE0C3D0)), tile);
    }

    private static Model CheckpointGate()
    {
        var still = Arch(2.2f, 2.4f, Blue, White);
        for (var i = 0; i < 7; i++)
        {
            var x = -0.9f + i * 0.3f;
            // The negative height flips the cone, so the pennant hangs from 2.25, just under the
            // beam's lower edge at 2.26, down to 2.01.
            still.Add(Shapes.Cone(3).Placed(new Vector3(x, 2.25f, 0.1f), new Vector3(0.11f, -0.24f, 0.02f)), i % 2 == 0 ? Yellow : Green);
        }
        still.Add(Place.Ball(new Vector3(0, 2.62f, 0.08f), new Vector3(0.22f, 0.22f, 0.05f)), Green)
            .Add(Shapes.Star(0.45f, 0.06f).Placed(new Vector3(0, 2.62f, 0.13f), new Vector3(0.14f)), Yellow);
        return Prop("checkpointGate", still);
    }

    private static Model GoalGate()
    {
        var still = Arch(3f, 3f, Red, Yellow);
        // A chequered banner across the top and balloons on the posts.
        for (var i = 0; i < 10; i++)
        {
            for (var row = 0; row < 2; row++)
            {
                // Squares 0.3 wide at a spacing of 0.3 cover x from -1.5 to 1.5, the gate's full
                // width, in two rows from 2.4 to 3.0. Adding the row to the index shifts the
                // colours by one, which makes the chequer.
                still.Add(Place.Block(new Vector3(-1.35f + i * 0.3f, 2.55f + row * 0.3f, 0.18f), new Vector3(0.15f, 0.15f, 0.02f), 0f), (i + row) % 2 == 0 ? Dark : White);
            }
        }
        foreach (var (x, colour) in new[] { (-1.75f, Pink), (-1.55f, Blue), (1.55f, Green), (1.75f, Purple) })
        {
            still.Add(Place.Ball(new Vector3(x, 3.55f + MathF.Abs(x) * 0.1f, 0), new Vector3(0.18f, 0.22f, 0.18f)), colour.Shiny());
            // The string's upper end uses the same height term as the balloon. It stops 0.02 above
            // the balloon's lowest point, so the two stay joined; at x = 1.75 these are 3.525 and
            // 3.505.
            still.Add(Place.Limb(new Vector3(x * 0.95f, 3.1f, 0), new Vector3(x, 3.35f + MathF.Abs(x) * 0.1f, 0), 0.01f, 4), White);
        }
        return Prop("goalGate", still);
    }

    /// <summary>Two round posts on feet and a beam: a gate <paramref name="width"/> wide and <paramref name="height"/> tall.</summary>
    private static MeshSet Arch(float width, float height, Paint main, Paint stripe)
    {
        var set = new MeshSet();
        // Post centres lie 0.15 outside the half-width and the posts have a radius of 0.16, so the
        // width is very nearly the clear opening between them.
        foreach (var x in new[] { -width / 2 - 0.15f, width / 2 + 0.15f })
        {
            set.Add(Place.Drum(Vector3.Zero + new Vector3(x, 0, 0), 0.16f, height, 12), main)
                .Add(Place.Drum(new Vector3(x, 0, 0), 0.26f, 0.14f, 12), stripe);
            for (var k = 1; k < 4; k++)
            {
                set.Add(Shapes.Torus(0.2f, 14, 5).Placed(new Vector3(x, height * k / 4, 0), new Vector3(0.16f)), stripe);
            }
        }
        // The beam is centred on the given height, so its underside is 0.14 lower and its top 0.14
        // higher. Its ends reach 0.04 past the posts' outer sides.
        set.Add(Place.Block(new Vector3(0, height, 0), new Vector3(width / 2 + 0.35f, 0.14f, 0.18f), 0.3f), main);
        return set;
    }

    private static Model Banana()
    {
        var peel = Paint.Hex("banana_peel", 0xFFE135);
        var inside = Paint.Hex("banana_inside", 0xFFF8D6);
        var still = new MeshSet().Add(Place.Ball(new Vector3(0, 0.06f, 0), new Vector3(0.09f, 0.08f, 0.09f)), peel)
            .Add(Place.Drum(new Vector3(0, 0.12f, 0), 0.025f, 0.08f, 6), Paint.Hex("banana_stem", 0x6B4F1D));
        for (var i = 0; i < 4; i++)
        {
            var a = i * 90 + 45;
            var dir = Vector3.Transform(Vector3.UnitX, Angles.Euler(0, a, 0));
            still.Add(Place.Ball(dir * 0.15f + new Vector3(0, 0.025f, 0), new Vector3(0.13f, 0.025f, 0.055f), new Vector3(0, a, -12)), peel);
            // The pale layer is smaller than the peel beneath it and its top is only slightly
            // higher, 0.054 against 0.05, so a yellow rim stays visible round it.
            still.Add(Place.Ball(dir * 0.15f + new Vector3(0, 0.04f, 0), new Vector3(0.1f, 0.014f, 0.035f), new Vector3(0, a, -12)), inside);
        }
        return Prop("banana", still);
    }

    private static Model Rocket()
    {
        var body = Paint.Hex("rocket_body", 0xF1F3F8, 0.4f);
        var flame = Paint.Hex("rocket_flame", 0xFF9F1C).Glowing(0.9f);
        // Points along +z, the way it flies.
        var rocket = new MeshSet()
            .Add(Place.Along(Shapes.Capsule(0.12f, 0.5f, 12), new Vector3(0, 0, -0.25f), new Vector3(0, 0, 0.25f)), body)
            .Add(Place.Spike(new Vector3(0, 0, 0.17f), new Vector3(0, 0, 0.38f), 0.115f, 12), Red)
            .Add(Place.Ball(new Vector3(0, 0.07f, 0.05f), new Vector3(0.05f, 0.05f, 0.03f), new Vector3(-15, 0, 0), 10, 6), Blue.Shiny())
            .Add(Place.Spike(new Vector3(0, 0, -0.26f), new Vector3(0, 0, -0.45f), 0.08f, 8), flame);
        for (var i = 0; i < 3; i++)
        {
            var a = i * 120f;
            var dir = Vector3.Transform(Vector3.UnitY, Angles.Euler(0, 0, a));
            rocket.Add(Place.Block(dir * 0.15f + new Vector3(0, 0, -0.17f), new Vector3(0.015f, 0.07f, 0.08f), 0.2f, new Vector3(0, 0, a)), Red);
        }
        // Everything belongs to the moving part, so the empty set gives "Base" no geometry. The
        // rocket is built round the origin, and the pivot holds it 0.3 above the ground.
        return Prop("rocket", new MeshSet(), rocket, new Vector3(0, 0.3f, 0));
    }
}
