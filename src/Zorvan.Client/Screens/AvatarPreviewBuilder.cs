using System.Numerics;
using Zorvan.Engine;

namespace Zorvan.Client.Screens;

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
        var root = Rig("PreviewAvatar", Scale);
        var avatar = root.GetComponent<AvatarController>()!;
        avatar.LayerMask = 1 << CharacterPreviewWidget.PreviewLayer;
        avatar.AvatarIdleMood = root.AddComponent<AvatarIdleMood>();
        return root;
    }

    /// <summary>
    /// An undressed avatar: the avatar node with its body container and the five costume containers under a node of
    /// the given size. <see cref="AvatarController.LoadAvatar"/> dresses it; the title's walkers are made the same way.
    /// </summary>
    public static GameObject Rig(string name, float scale)
    {
        var root = new GameObject(name);
        var avatar = root.AddComponent<AvatarController>();
        // The stage turns the root to face its camera; the avatar's own size is set below it.
        var facing = Node("Facing", root.Transform);
        facing.LocalScale = new Vector3(scale);
        avatar.BaseContainer = Node("Base", facing);
        avatar.MeshContainer = new MeshContainer
        {
            HairContainer = Node("Hair", facing),
            UpperContainer = Node("Upper", facing),
            LowerContainer = Node("Lower", facing),
            ShoesContainer = Node("Shoes", facing),
            GloveContainer = Node("Glove", facing),
        };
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
