/*
 * Wraps the banner list in an object under the key Prototypes.
 */
namespace Zorvan.Shared.Nakama;

/// <summary>Document "BannerPrototypes".</summary>
public class BannerPrototypes
{
    public List<BannerPrototype>? Prototypes;
}
