using System.Text.Json.Serialization;

namespace Zorvan.Shared.Nakama;

/// <summary>Kind of gacha. Unlike every other enumeration it travels as text: "none", "gacha_machine", "gacha_pool".</summary>
[JsonConverter(typeof(GachaFeatureJsonConverter))]
public enum GachaFeature
{
    None = 0,
    Machine = 1,
    Pool = 2,
}
