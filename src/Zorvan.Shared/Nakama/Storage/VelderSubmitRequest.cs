namespace Zorvan.Shared.Nakama;

/// <summary>The results of one match, one record per player.</summary>
public class VelderSubmitRequest
{
    public string? StageId { get; set; }
    public GameMode GameMode { get; set; }
    public string? MatchId { get; set; }
    public List<VelderRecord>? Players { get; set; }
}
