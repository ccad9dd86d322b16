using System.Numerics;
using Zorvan.Engine;

namespace Zorvan.Client;

/// <summary>
/// Builds the avatar of a menu preview: the avatar node with its body container and the five costume containers,
/// idling in menus, on the preview stage's own layer.
/// </summary>
public static class AvatarPreviewBuilder
{
    public const string Address = "Avatar/PreviewAvatar";

    /// <summary>The generated characters stand about one unit tall; the preview stage frames a figure of about 1.7.</summary>
    public const float Scale = 1.3f;

    public static GameObject Build()
    {
        var root = new GameObject("PreviewAvatar");
        root.Transform.LocalScale = new Vector3(Scale);
        // The models face away from +z; turned, the avatar first faces the preview camera.
        root.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var avatar = root.AddComponent<AvatarController>();
        avatar.BaseContainer = Node("Base", root.Transform);
        avatar.MeshContainer = new MeshContainer
        {
            HairContainer = Node("Hair", root.Transform),
            UpperContainer = Node("Upper", root.Transform),
            LowerContainer = Node("Lower", root.Transform),
            ShoesContainer = Node("Shoes", root.Transform),
            GloveContainer = Node("Glove", root.Transform),
        };
        avatar.LayerMask = 1 << CharacterPreviewWidget.PreviewLayer;
        avatar.AvatarIdleMood = root.AddComponent<AvatarIdleMood>();
        return root;
    }

    /// <summary>A preview picture whose stage holds the preview avatar, and the controller that dresses it.</summary>
    public static AvatarModelDisplayController Picture(Transform parent, string name, float x, float y, float width, float height)
    {
        var rect = UiFactory.Rect(name, parent, typeof(CharacterPreviewWidget)).Place(x, y, width, height);
        var picture = rect.GetComponent<CharacterPreviewWidget>()!;
        picture.CharacterAddress = Address;
        var display = rect.AddComponent<AvatarModelDisplayController>();
        display.Picture = picture;
        return display;
    }

    private static Transform Node(string name, Transform parent)
    {
        var node = new GameObject(name);
        node.Transform.SetParent(parent, worldPositionStays: false);
        return node.Transform;
    }
}
