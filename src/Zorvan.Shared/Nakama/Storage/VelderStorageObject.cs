using System.Text.Json.Serialization;

namespace Zorvan.Shared.Nakama;

/// <summary>One storage object as read, with its document inline.</summary>
public class VelderStorageObject
{
    public string? Collection { get; set; }
    public string? Key { get; set; }
    /// <summary>The owner.</summary>
    public string? UserId { get; set; }
    /// <summary>The stored JSON document, inline.</summary>
    [JsonConverter(typeof(RawJsonConverter))]
    public string? Value { get; set; }
    public string? Version { get; set; }
}
