/*
 * Gives the height offset for a shoe model id from a fixed table, with a logged fallback for ids
 * the table lacks.
 */
using PlatformLog = Zorvan.Engine.Log;

namespace Zorvan.Client.Items;

/// <summary>How high each shoe model lifts the body, in scene units.</summary>
public sealed class ShoesData
{
    public const float FallbackValue = 0.02f;
    public const float Base_Shoes_cha0001 = 0.02f;
    public const float Base_Shoes_cha0002 = 0.05f;
    public const float Base_Shoes_cha0003 = 0.04f;
    public const float Base_Shoes_cha0004 = 0.05f;
    public const float cse0001 = 0.04f;
    public const float cse0002 = 0.02f;
    public const float cse0003 = 0.04f;
    public const float cse0005 = 0.02f;
    public const float cse0006 = 0.085f;

    /// <summary>
    /// Ids match by exact case. Dotted ids are written out because a constant's name cannot contain
    /// dots; the others come from nameof, so renaming such a constant also changes its key.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, float> OffSet = new Dictionary<string, float>(StringComparer.Ordinal)
    {
        ["Base.Shoes.cha0001"] = Base_Shoes_cha0001,
        ["Base.Shoes.cha0002"] = Base_Shoes_cha0002,
        ["Base.Shoes.cha0003"] = Base_Shoes_cha0003,
        ["Base.Shoes.cha0004"] = Base_Shoes_cha0004,
        [nameof(cse0001)] = cse0001,
        [nameof(cse0002)] = cse0002,
        [nameof(cse0003)] = cse0003,
        [nameof(cse0005)] = cse0005,
        [nameof(cse0006)] = cse0006,
    };

    public float GetOffSet(string modelId)
    {
        // Null is tested first because a dictionary lookup throws on a null key; it ends in the
        // fallback of 0.02 instead.
        if (modelId is not null && OffSet.TryGetValue(modelId, out var offset))
        {
            return offset;
        }

        PlatformLog.Warning("Can't find shoes offset / modelId : " + modelId);
        return FallbackValue;
    }
}
