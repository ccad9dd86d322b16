using System.Text.Json.Serialization;

namespace Zorvan.Shared.Nakama;

/// <summary>Payload of the developer call "cheat_set_storage": overwrites one storage object with <see cref="Value"/>.</summary>
public class CheatSetStorageRequest
{
    public string? Collection;
    public string? Key;
    public string? UserId;
    /// <summary>The whole stored document, written inline.</summary>
    [JsonConverter(typeof(RawJsonConverter))]
    public string? Value;
}
