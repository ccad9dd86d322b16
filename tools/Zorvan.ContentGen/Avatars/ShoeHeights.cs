namespace Zorvan.ContentGen.Avatars;

/// <summary>
/// How far each shoe model lifts the body: the game raises the body by the model's listed height, so each sole
/// reaches exactly that far below the feet. Models not listed lift by the default height.
/// </summary>
public static class ShoeHeights
{
    public const float Default = 0.02f;

    public static readonly IReadOnlyDictionary<string, float> Listed = new Dictionary<string, float>(StringComparer.Ordinal)
    {
        ["Base.Shoes.cha0001"] = 0.02f,
        ["Base.Shoes.cha0002"] = 0.05f,
        ["Base.Shoes.cha0003"] = 0.04f,
        ["Base.Shoes.cha0004"] = 0.05f,
        ["cse0001"] = 0.04f,
        ["cse0002"] = 0.02f,
        ["cse0003"] = 0.04f,
        ["cse0005"] = 0.02f,
        ["cse0006"] = 0.085f,
    };

    public static float Of(string modelId) => Listed.TryGetValue(modelId, out var height) ? height : Default;
}
