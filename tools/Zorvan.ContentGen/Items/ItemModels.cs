/*
 * Turns an item id into a 3D model and says which family the item belongs to. For searches the
 * costume designs, the accessory designs and then the Pictured table, and runs the builder it
 * finds. The private builders put painted primitive shapes into one mesh set and hand it to
 * Single. Positions and sizes are plain numbers worked out by hand, so parts that touch or overlap
 * have to be moved together.
 */
using System.Numerics;
using Zorvan.ContentGen.Avatars;
using Zorvan.ContentGen.Geometry;
using Zorvan.ContentGen.Props;
using static Zorvan.ContentGen.Props.PropKit;

namespace Zorvan.ContentGen.Items;

/// <summary>
/// The model of every item, by id: costume and accessory parts as worn, and for the items no slot shows (charms,
/// boosters, race items, materials) a small object made only to be pictured in the item's icon.
/// </summary>
public static class ItemModels
{
    /// <summary>
    /// Keys are compared ordinally, so case matters. A builder runs only when its item is asked
    /// for. The banana and the rocket reuse the track's own props, so a change to those also
    /// changes the item pictures.
    /// </summary>
    private static readonly IReadOnlyDictionary<string, Func<string, Model>> Pictured = new Dictionary<string, Func<string, Model>>(StringComparer.Ordinal)
    {
        ["icm0001"] = _ => Charm(),
        ["ibt0001"] = _ => Booster(),
        ["igt0001"] = _ => AngryPepper(),
        ["igt0002"] = _ => DashPotion(),
        ["igt0003"] = _ => Shield(),
        ["igt0005"] = _ => Mask(),
        ["igt0006"] = _ => TrackProps.All["banana"](),
        ["igt0010"] = _ => TrackProps.All["rocket"](),
        ["mat0001"] = _ => Gem(),
    };

    public enum Kind
    {
        Costume,
        Accessory,
        PictureOnly,
    }

    /// <summary>
    /// The first table that holds the id wins, so an id listed as both costume and accessory comes
    /// back as a costume. An id in none of the three tables throws instead of yielding an empty
    /// model.
    /// </summary>
    public static (Kind Kind, Model Model) For(string itemId)
    {
        if (CostumeParts.Designs.TryGetValue(itemId, out var costume))
        {
            return (Kind.Costume, costume(itemId));
        }
        if (AccessoryParts.Designs.TryGetValue(itemId, out var accessory))
        {
            return (Kind.Accessory, accessory(itemId));
        }
        if (Pictured.TryGetValue(itemId, out var pictured))
        {
            return (Kind.PictureOnly, pictured(itemId));
        }
        throw new KeyNotFoundException($"Item '{itemId}' of the item table has no model design; add one to the generator.");
    }

    /// <summary>
    /// Hangs the whole mesh set under the root as one mesh. The name is the builder's own, such as
    /// "angry" for igt0001, not the item id.
    /// </summary>
    private static Model Single(string name, MeshSet mesh)
    {
        var model = new Model(name);
        model.Root.AddMesh("Mesh", mesh);
        return model;
    }

    private static Model Charm()
    {
        var gold = Paint.Hex("gold", 0xFFC93C).Shiny();
        return Single("charm", new MeshSet()
            .Add(Shapes.Star(0.48f, 0.12f).Placed(new Vector3(0, 0.3f, 0), new Vector3(0.3f)), gold)
            .Add(Shapes.Torus(0.25f, 14, 6).Placed(new Vector3(0, 0.66f, 0), new Vector3(0.07f), new Vector3(90, 0, 0)), gold)
            .Add(Shapes.Heart(0.1f).Placed(new Vector3(0, 0.29f, 0.06f), new Vector3(0.1f)), Paint.Hex("charm_heart", 0xFF4F9A).Shiny()));
    }

    /// <summary>
    /// A drum is placed by its base, so the heights add up: the can ends at 0.6 where the lid
    /// starts, and the lid ends at 0.64 where the tab starts.
    /// </summary>
    private static Model Booster()
    {
        var can = Paint.Hex("booster_can", 0x3A86FF, 0.4f);
        var bolt = Paint.Hex("booster_bolt", 0xFFD23F).Glowing(0.5f);
        // The points run counter-clockwise, as Prism expects. They span -1 to 1 in y, so the 0.16
        // scale gives a bolt 0.32 high, from 0.14 to 0.46 on the 0.6 can.
        Vector2[] zigzag = [new(0.1f, 1f), new(-0.45f, 0.05f), new(-0.05f, 0.05f), new(-0.2f, -1f), new(0.45f, 0.15f), new(0.05f, 0.15f)];
        return Single("booster", new MeshSet()
            .Add(Place.Drum(Vector3.Zero, 0.22f, 0.6f, 16), can)
            .Add(Place.Drum(new Vector3(0, 0.6f, 0), 0.2f, 0.04f, 16), Metal)
            .Add(Place.Drum(new Vector3(0, 0.64f, 0.05f), 0.03f, 0.03f, 8), Metal)
            .Add(Shapes.Prism(zigzag, 0.06f).Placed(new Vector3(0, 0.3f, 0.21f), new Vector3(0.16f)), bolt));
    }

    private static Model AngryPepper()
    {
        var pepper = Paint.Hex("pepper_red", 0xE63946).Shiny();
        var mesh = new MeshSet()
            .Add(Place.Ball(new Vector3(0, 0.32f, 0), new Vector3(0.16f, 0.2f, 0.16f)), pepper)
            .Add(Place.Spike(new Vector3(0, 0.2f, 0), new Vector3(0.08f, -0.12f, 0), 0.12f, 12), pepper)
            .Add(Place.Drum(new Vector3(0, 0.48f, 0), 0.05f, 0.06f, 8), Green)
            .Add(Place.Limb(new Vector3(0, 0.54f, 0), new Vector3(0.08f, 0.66f, 0), 0.025f, 6), Green);
        // The sign mirrors the face: it flips the x offset and the brow's tilt, so the two brows
        // lean opposite ways.
        foreach (var side in new[] { 1f, -1f })
        {
            // Angry brows and eyes.
            mesh.Add(Place.Block(new Vector3(0.06f * side, 0.4f, 0.15f), new Vector3(0.045f, 0.012f, 0.01f), 0, new Vector3(0, 0, -25 * side)), Dark)
                .Add(Place.Ball(new Vector3(0.06f * side, 0.35f, 0.15f), 0.025f, 6, 4), Dark);
        }
        return Single("angry", mesh);
    }

    /// <summary>
    /// The round body has radius 0.22 and its centre at 0.22, so it rests on y = 0. Its top is at
    /// 0.44 while the neck starts at 0.38, which sinks the neck into the ball and leaves no gap.
    /// </summary>
    private static Model DashPotion()
    {
        var glass = Paint.Hex("potion_glass", 0xDFF6FF, 0.3f);
        var liquid = Paint.Hex("potion_blue", 0x4CC9F0).Glowing(0.35f);
        return Single("dash", new MeshSet()
            .Add(Place.Ball(new Vector3(0, 0.22f, 0), new Vector3(0.22f, 0.22f, 0.22f)), liquid)
            .Add(Place.Drum(new Vector3(0, 0.38f, 0), 0.07f, 0.16f, 10), glass)
            .Add(Place.Drum(new Vector3(0, 0.54f, 0), 0.08f, 0.07f, 10), Wood)
            .Add(Place.Ball(new Vector3(-0.08f, 0.3f, 0.15f), new Vector3(0.04f, 0.06f, 0.03f)), Paint.Hex("potion_shine", 0xFFFFFF))
            .Add(Shapes.Prism([new(0.1f, 1f), new(-0.45f, 0.05f), new(-0.05f, 0.05f), new(-0.2f, -1f), new(0.45f, 0.15f), new(0.05f, 0.15f)], 0.05f)
                .Placed(new Vector3(0.04f, 0.2f, 0.215f), new Vector3(0.1f)), Paint.Hex("bolt_yellow", 0xFFD23F)));
    }

    private static Model Shield()
    {
        var rim = Paint.Hex("shield_rim", 0xFFC93C).Shiny();
        var face = Paint.Hex("shield_face", 0x3A86FF, 0.5f);
        Vector2[] outline = [new(0, -1f), new(0.7f, -0.45f), new(0.85f, 0.55f), new(0.45f, 0.8f), new(0, 0.9f), new(-0.45f, 0.8f), new(-0.85f, 0.55f), new(-0.7f, -0.45f)];
        // One outline serves twice, at scale 0.34 for the rim and 0.28 for the face, which leaves
        // about 0.05 of gold at the widest point (0.85 * 0.06). The face also sits 0.02 further
        // forward, or the rim would hide it.
        return Single("shield", new MeshSet()
            .Add(Shapes.Prism(outline, 0.12f).Placed(new Vector3(0, 0.4f, 0), new Vector3(0.34f)), rim)
            .Add(Shapes.Prism(outline, 0.12f).Placed(new Vector3(0, 0.41f, 0.02f), new Vector3(0.28f)), face)
            .Add(Shapes.Star(0.45f, 0.1f).Placed(new Vector3(0, 0.44f, 0.05f), new Vector3(0.11f)), rim));
    }

    private static Model Mask()
    {
        var mask = Paint.Hex("mask_purple", 0x9B5DE5, 0.5f);
        var mesh = new MeshSet().Add(Place.Ball(new Vector3(0, 0.3f, 0), new Vector3(0.32f, 0.13f, 0.08f)), mask);
        foreach (var side in new[] { 1f, -1f })
        {
            // The eye reaches z = 0.09 (0.06 + 0.03), past the mask's greatest depth of 0.08, so
            // it stands out from the surface.
            mesh.Add(Place.Ball(new Vector3(0.13f * side, 0.31f, 0.06f), new Vector3(0.075f, 0.05f, 0.03f), new Vector3(0, 0, -12 * side)), Dark)
                .Add(Shapes.Heart(0.04f).Placed(new Vector3(0.27f * side, 0.43f, 0.02f), new Vector3(0.07f), new Vector3(0, 0, -30 * side)), Pink);
        }
        mesh.Add(Place.Ball(new Vector3(0, 0.3f, 0.075f), 0.025f, 6, 4), Yellow);
        return Single("mask", mesh);
    }

    private static Model Gem()
    {
        var gem = Paint.Hex("gem_green", 0x2EC4B6, 0.25f);
        // Both cones have their base at y = 0.28; the negative y scale points the second one down,
        // which makes a double-ended crystal.
        var mesh = new MeshSet()
            .Add(Shapes.Cone(6).Placed(new Vector3(0, 0.28f, 0), new Vector3(0.28f, 0.24f, 0.28f)), gem)
            .Add(Shapes.Cone(6).Placed(new Vector3(0, 0.28f, 0), new Vector3(0.28f, -0.28f, 0.28f)), gem);
        foreach (var (at, r) in new[] { (new Vector3(0.22f, 0.0f, 0.12f), 0.09f), (new Vector3(-0.2f, 0.0f, 0.1f), 0.07f) })
        {
            mesh.Add(Shapes.Cone(5).Placed(at, new Vector3(r, r * 1.4f, r)), Paint.Hex("gem_pink", 0xFF70A6, 0.25f));
        }
        return Single("material", mesh);
    }
}
