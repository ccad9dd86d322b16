using System.Text.Json.Serialization;

namespace Zorvan.Shared.Nakama;

/// <summary>One player's result of a match.</summary>
public class VelderRecord
{
    public string? UserId { get; set; }
    public float Progress { get; set; }
    /// <summary>Travels as integer nanoseconds.</summary>
    [JsonConverter(typeof(TimeDurationJsonConvert))]
    public TimeSpan Time { get; set; }
}
