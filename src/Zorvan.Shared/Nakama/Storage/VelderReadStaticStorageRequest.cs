namespace Zorvan.Shared.Nakama;

/// <summary>A read of several system-owned storage objects.</summary>
public class VelderReadStaticStorageRequest
{
    public List<VelderReadStaticStorageObject>? ObjectIds { get; set; }
}
