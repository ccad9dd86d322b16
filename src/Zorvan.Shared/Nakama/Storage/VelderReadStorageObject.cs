namespace Zorvan.Shared.Nakama;

/// <summary>The address of one user-owned storage object.</summary>
public class VelderReadStorageObject
{
    public string? Collection { get; set; }
    public string? Key { get; set; }
    /// <summary>The owner.</summary>
    public string? UserId { get; set; }
}
