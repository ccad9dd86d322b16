namespace Zorvan.Shared.Nakama;

/// <summary>The address of one system-owned storage object: no owner.</summary>
public class VelderReadStaticStorageObject
{
    public string? Collection { get; set; }
    public string? Key { get; set; }
}
