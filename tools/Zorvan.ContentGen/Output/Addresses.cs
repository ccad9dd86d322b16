/*
 * Builds address strings by joining a fixed root, a folder, the given name and an extension.
 */
namespace Zorvan.ContentGen.Output;

/// <summary>The content addresses the game loads generated content by.</summary>
public static class Addresses
{
    private const string Root = "Assets/Zorvan/Addressable/";
    private const string Template = ".prefab";

    public static string Avatar(string folder, string modelId) => Root + "Avatar/Model/" + folder + "/" + modelId + Template;

    public static string Prop(string name) => Root + "Prop/" + name + Template;

    public static string ItemIcon(string id) => Root + "Ui/Icon/" + id + ".png";

    /// <summary>
    /// The separate folder keeps this address distinct from ItemIcon's for the same id.
    /// </summary>
    public static string Icon(string id) => Root + "Ui/MockIcon/" + id + ".png";
}
