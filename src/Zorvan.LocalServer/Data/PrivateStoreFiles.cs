using System.Runtime.Versioning;

namespace Zorvan.LocalServer.Data;

/// <summary>
/// The database holds the token signing secret and every guest's device id, so its files are the user's alone: a
/// folder the servers make is user-only, the database and its write-ahead log and shared-memory files are created
/// user-only, and files left readable by others (an older build, a copy, a hand-made file) are narrowed.
/// </summary>
public static class PrivateStoreFiles
{
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private const UnixFileMode OthersBits = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    // SQLite's companions of a database file; each holds pages of it.
    private static readonly string[] Companions = ["-wal", "-shm", "-journal"];

    /// <summary>
    /// Makes the database's folder when missing (user-only), narrows it when <paramref name="ownFolder"/> says the
    /// folder is the servers' own, and creates or narrows the database file. A folder that cannot be made, or a file
    /// that cannot be made private, is a <see cref="BackendStoreException"/> naming the path.
    /// </summary>
    public static void Prepare(string path, bool ownFolder, ILogger? logger)
    {
        var fullPath = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(fullPath)!;
        try
        {
            if (!Directory.Exists(folder))
            {
                if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
                else Directory.CreateDirectory(folder, FolderMode);
            }
            else if (ownFolder && !OperatingSystem.IsWindows())
            {
                Narrow(folder, FolderMode, logger);
            }
            if (OperatingSystem.IsWindows()) return;
            CreatePrivate(fullPath);
            Narrow(fullPath, FileMode, logger);
            NarrowCompanions(fullPath, logger);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BackendStoreException($"The back end's database '{fullPath}' cannot be used: {e.Message}", e);
        }
    }

    /// <summary>Narrows the write-ahead log and shared-memory files, once SQLite has made them.</summary>
    public static void NarrowCompanions(string path, ILogger? logger)
    {
        if (OperatingSystem.IsWindows()) return;
        foreach (var suffix in Companions)
        {
            var companion = path + suffix;
            try
            {
                if (File.Exists(companion)) Narrow(companion, FileMode, logger);
            }
            catch (FileNotFoundException)
            {
                // SQLite removes its log when the last connection closes; a file gone is no longer readable by anyone.
            }
        }
    }

    [UnsupportedOSPlatform("windows")]
    private static void CreatePrivate(string path)
    {
        if (File.Exists(path)) return;
        try
        {
            // An empty file is an empty database to SQLite; made here, it never exists with wider permissions.
            using var created = new FileStream(path, new FileStreamOptions
            {
                Mode = System.IO.FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = FileMode,
            });
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another process made it first; it is narrowed below like any existing file.
        }
    }

    [UnsupportedOSPlatform("windows")]
    private static void Narrow(string path, UnixFileMode allowed, ILogger? logger)
    {
        var mode = File.GetUnixFileMode(path);
        if ((mode & OthersBits) == 0) return;
        File.SetUnixFileMode(path, mode & ~OthersBits & (allowed | UnixFileMode.SetUser | UnixFileMode.SetGroup | UnixFileMode.StickyBit));
        logger?.LogWarning("'{Path}' was open to other users of this machine; its permissions were narrowed to the user's alone", path);
    }
}

/// <summary>The back end's database cannot be opened where it is configured; the message names the path.</summary>
public sealed class BackendStoreException(string message, Exception? inner = null) : InvalidOperationException(message, inner);
