namespace Zorvan.Shared.Nakama;

/// <summary>The answers to a match submission.</summary>
public class VelderSubmitResponse
{
    public List<CommonResponse>? Responses { get; set; }
}
