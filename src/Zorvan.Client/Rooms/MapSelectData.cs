using System.Text.Json;
using System.Text.Json.Serialization;
using Zorvan.Engine.Rendering;

namespace Zorvan.Client.Rooms;

/// <summary>The look of one map card, authored as data: its stage, pictures, portal and glow colours and difficulty.</summary>
public sealed record MapSelectData
{
    private static readonly JsonSerializerOptions Json = new() { ReadCommentHandling = JsonCommentHandling.Skip };

    /// <summary>The record's own name, by which a card names it.</summary>
    public string Name { get; init; } = string.Empty;

    public string StageId { get; init; } = string.Empty;

    /// <summary>The content address of the stage picture.</summary>
    public string StageIconAssetRef { get; init; } = string.Empty;

    /// <summary>The content address of the card background.</summary>
    public string StageBackgroundAssetRef { get; init; } = string.Empty;

    public int DifficultyLevel { get; init; }

    [JsonPropertyName("OuterPortalColor")]
    public string OuterPortalColorText { get; init; } = "#FFFFFF";

    [JsonPropertyName("InnerPortalColor_1")]
    public string InnerPortalColor1Text { get; init; } = "#FFFFFF";

    [JsonPropertyName("InnerPortalColor_2")]
    public string InnerPortalColor2Text { get; init; } = "#FFFFFF";

    [JsonPropertyName("StageBackgroundGlowColor")]
    public string StageBackgroundGlowColorText { get; init; } = "#FFFFFF";

    [JsonIgnore]
    public Color OuterPortalColor => ColorUtil.TryParseHexColor(OuterPortalColorText);

    [JsonIgnore]
    public Color InnerPortalColor1 => ColorUtil.TryParseHexColor(InnerPortalColor1Text);

    [JsonIgnore]
    public Color InnerPortalColor2 => ColorUtil.TryParseHexColor(InnerPortalColor2Text);

    [JsonIgnore]
    public Color StageBackgroundGlowColor => ColorUtil.TryParseHexColor(StageBackgroundGlowColorText);

    /// <summary>The records of a data file (a JSON array), by name; a malformed file fails with what is wrong.</summary>
    public static IReadOnlyDictionary<string, MapSelectData> ParseTable(string json)
    {
        var records = JsonSerializer.Deserialize<MapSelectData[]>(json, Json) ?? throw new InvalidDataException("The map card data is empty.");
        var table = new Dictionary<string, MapSelectData>(StringComparer.Ordinal);
        foreach (var record in records)
        {
            if (string.IsNullOrEmpty(record.Name) || !table.TryAdd(record.Name, record))
            {
                throw new InvalidDataException($"Map card record '{record.Name}' has no name or a name already used.");
            }
        }

        return table;
    }
}
