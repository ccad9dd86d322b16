/*
 * Fills a component table with what a race stage description may name, so that building a stage
 * from its JSON can turn each type name into a component and set it up from its properties. The
 * shared rendering, physics and spline registrations run first, then the race components, then the
 * camera helpers. Each callback gets the new component and its JSON properties, and refuses a
 * malformed value by throwing.
 */
using System.Text.Json;
using Zorvan.Engine;
using Zorvan.Engine.Cameras;
using Zorvan.Engine.Physics;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.Scenes;
using Zorvan.Engine.Splines;
using Zorvan.Shared;

namespace Zorvan.Client.Race;

/// <summary>
/// The components a stage description may name: <c>Stage</c> (with the paths of its <see cref="StageLayout"/>),
/// <c>CheckPoint</c> (<c>checkPointType</c>, <c>index</c>), <c>GamingNetworkScene</c>, <c>InGameHoldingItemEntity</c>,
/// <c>CopyTransform</c>, <c>VirtualFollowCamera</c> (<c>offset</c>) and <c>CameraControlVirtual</c>, besides the
/// engine's lines, colliders and drawing.
/// </summary>
public static class StageSceneTypes
{
    public static void Register(SceneComponentTypes types)
    {
        ArgumentNullException.ThrowIfNull(types);
        RenderingDescriptions.Register(types);
        PhysicsDescriptions.Register(types);
        SplineDescriptions.Register(types);
        types.Register<Stage>("Stage", (stage, p) => stage.Layout = StageLayout.Read(p));
        types.Register<CheckPoint>("CheckPoint", (checkPoint, p) =>
        {
            // The text must match an enum name in its exact case, and a missing one means None.
            // TryParse also accepts digits, so IsDefined is needed to refuse a number that no
            // member has.
            checkPoint.Type = Enum.TryParse<CheckPointTypes>(String(p, "checkPointType") ?? nameof(CheckPointTypes.None), ignoreCase: false, out var type) && Enum.IsDefined(type)
                ? type
                : throw new FormatException($"'checkPointType' must be one of {string.Join(", ", Enum.GetNames<CheckPointTypes>())}.");
            checkPoint.Index = p.TryGetProperty("index", out var index) ? index.GetInt32() : 0;
        });
        types.Register<GamingNetworkScene>("GamingNetworkScene");
        types.Register<InGameHoldingItemEntity>("InGameHoldingItemEntity");
        ObstacleSceneTypes.Register(types);
        // This name and the two camera names below may already be in the table; the registration
        // found there is kept.
        if (!types.IsRegistered("CopyTransform"))
        {
            types.Register<CopyTransform>("CopyTransform");
        }
        if (!types.IsRegistered("VirtualFollowCamera"))
        {
            types.Register<VirtualFollowCamera>("VirtualFollowCamera", (camera, p) =>
            {
                if (p.TryGetProperty("offset", out var offset))
                {
                    // Anything but three numbers is refused; without the property the camera keeps
                    // its own FollowOffset.
                    var v = offset.EnumerateArray().Select(n => n.GetSingle()).ToArray();
                    camera.FollowOffset = v.Length == 3 ? new System.Numerics.Vector3(v[0], v[1], v[2]) : throw new FormatException("'offset' must be [x, y, z].");
                }
            });
        }
        if (!types.IsRegistered("CameraControlVirtual"))
        {
            types.Register<Zorvan.Client.Controls.CameraControlVirtual>("CameraControlVirtual");
        }
    }

    /// <summary>
    /// Null means the property is absent, so the caller can apply a default; a present but empty or
    /// non-string value throws instead of passing as absent.
    /// </summary>
    private static string? String(JsonElement p, string name) =>
        !p.TryGetProperty(name, out var value) ? null
        : value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 } text ? text
        : throw new FormatException($"'{name}' must be a non-empty string.");
}
