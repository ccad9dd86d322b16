using System.Text.Json.Serialization;

namespace Zorvan.Shared.Nakama;

/// <summary>One storage object for export, its document inline.</summary>
public class ExportObjects
{
    public string? Collection;
    public string? Key;
    [JsonConverter(typeof(RawJsonConverter))]
    public string? Value;
}
