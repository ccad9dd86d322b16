namespace Zorvan.LocalServer.Storage;

/// <summary>One stored document, addressed by collection, key and owner (the nil id for system-owned objects).</summary>
public sealed record StorageObject(
    string Collection, string Key, string UserId, string Value, string Version, int PermissionRead, int PermissionWrite,
    long CreateTime, long UpdateTime)
{
    public const string SystemUserId = "00000000-0000-0000-0000-000000000000";
}
