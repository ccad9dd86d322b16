using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Content;

namespace Zorvan.Client.Title;

/// <summary>One generated scenery prop of the title's meadow: where it stands, its turn about y in degrees and its size.</summary>
public readonly record struct SceneryPlacement(string Prop, Vector3 Position, float Yaw = 0f, float Scale = 1f);

/// <summary>
/// The title's meadow: generated scenery props set out at the first frame, each as it loads, so the title shows at
/// once and the meadow fills in behind it. Walk-through decoration is tagged <see cref="DetailTag"/>.
/// </summary>
public class TitleScenery : Behaviour
{
    public const string DetailTag = "SceneryDetail";

    private static readonly HashSet<string> Detail = new(StringComparer.Ordinal) { "flowers", "bush", "cloud" };

    /// <summary>
    /// Trees and a fence with a lamp and a bench behind the walkers' path, flowers and bushes in front of them and
    /// along it, hills on the horizon and clouds over them, clear of the logo and of the sky's top left corner.
    /// </summary>
    public static readonly IReadOnlyList<SceneryPlacement> Meadow =
    [
        new("hill", new Vector3(-30, 0, 48), 170, 2.4f),
        new("hill", new Vector3(4, 0, 56), 190, 2.8f),
        new("hill", new Vector3(34, 0, 44), 200, 2.2f),
        new("hill", new Vector3(-8, 0, 36), 180, 1.5f),
        new("cloud", new Vector3(-28, 9, 40), 20, 2.4f),
        new("cloud", new Vector3(24, 11, 38), 80, 2.2f),
        new("cloud", new Vector3(40, 7, 62), 10, 2.6f),
        new("treePine", new Vector3(-13, 0, 15), 0, 1.8f),
        new("treeRound", new Vector3(-7.5f, 0, 12), 40, 1.6f),
        new("treePine", new Vector3(-2.5f, 0, 16), 10, 2f),
        new("treeBlossom", new Vector3(3.5f, 0, 12), 200, 1.5f),
        new("treePine", new Vector3(9, 0, 14), 0, 1.8f),
        new("treeRound", new Vector3(14, 0, 11), 120, 1.7f),
        new("treeBlossom", new Vector3(-10.5f, 0, 7), 80, 1.2f),
        new("treeRound", new Vector3(10.5f, 0, 6.5f), 300, 1.2f),
        new("fence", new Vector3(-5.5f, 0, 5), 180, 1f),
        new("fence", new Vector3(-3.5f, 0, 5), 180, 1f),
        new("fence", new Vector3(-1.5f, 0, 5), 180, 1f),
        new("lamp", new Vector3(-0.2f, 0, 5), 0, 1f),
        new("bench", new Vector3(5.5f, 0, 5.5f), 180, 1.1f),
        new("rock", new Vector3(8.2f, 0, 4.4f), 30, 1.1f),
        new("bush", new Vector3(-7.6f, 0, 4.6f), 0, 1.4f),
        new("bush", new Vector3(2.3f, 0, 4.8f), 70, 1.2f),
        new("flowers", new Vector3(-4.5f, 0, 3.6f), 0, 1.5f),
        new("flowers", new Vector3(3.8f, 0, 3.8f), 50, 1.4f),
        new("flowers", new Vector3(-5.6f, 0, -2.2f), 20, 1.3f),
        new("flowers", new Vector3(5.2f, 0, -2.6f), 90, 1.3f),
        new("bush", new Vector3(-9.2f, 0, -2.4f), 0, 1.3f),
        new("bush", new Vector3(8.8f, 0, -1.8f), 40, 1.3f),
    ];

    public IReadOnlyList<SceneryPlacement> Placements { get; set; } = [];

    /// <summary>The props set out so far.</summary>
    public int Placed { get; private set; }

    protected override void Start() => PlaceAsync().Forget("Title scenery");

    private async Task PlaceAsync()
    {
        var catalog = ContentCatalog.Of(Host);
        foreach (var placement in Placements)
        {
            var prop = await catalog.InstantiateAsync(AddressableConstant.Format(AddressableConstant.PropPath, placement.Prop), Transform);
            if (!this.IsAlive())
            {
                return;
            }

            if (prop is null)
            {
                // Unknown or unreadable: the catalogue has said why; the meadow goes on without it.
                continue;
            }

            prop.Transform.LocalPosition = placement.Position;
            prop.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, placement.Yaw * MathF.PI / 180f);
            prop.Transform.LocalScale = new Vector3(placement.Scale);
            if (Detail.Contains(placement.Prop))
            {
                prop.Tag = DetailTag;
            }
            Placed++;
        }
    }
}
