namespace Zorvan.LocalServer.Storage;

/// <summary>Read permissions: 0 server only, 1 the owner, 2 everyone. Write: 0 server only, 1 the owner.</summary>
public static class StoragePermissions
{
    public const int NoRead = 0;
    public const int OwnerRead = 1;
    public const int PublicRead = 2;
    public const int NoWrite = 0;
    public const int OwnerWrite = 1;
}
