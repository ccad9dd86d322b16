namespace Zorvan.Shared.Nakama;

/// <summary>The storage objects read.</summary>
public class VelderReadStorageResponse
{
    public List<VelderStorageObject>? Objects { get; set; }
}
