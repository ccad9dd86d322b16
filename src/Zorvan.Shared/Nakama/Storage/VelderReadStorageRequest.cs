namespace Zorvan.Shared.Nakama;

/// <summary>A read of several user-owned storage objects.</summary>
public class VelderReadStorageRequest
{
    public List<VelderReadStorageObject>? ObjectIds { get; set; }
}
