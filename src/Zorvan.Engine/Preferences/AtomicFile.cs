namespace Zorvan.Engine.Preferences;

/// <summary>
/// Whole-file writes that a crash cannot tear: the bytes go to a temporary file that is flushed to disk and then
/// renamed over the target. The previous good copy is kept beside it as a backup.
/// </summary>
internal static class AtomicFile
{
    public static string BackupPath(string path) => path + ".bak";

    /// <param name="backUpCurrent">Keep the file being replaced as the backup; false when it is known to be damaged.</param>
    public static void Write(string path, ReadOnlySpan<byte> content, UnixFileMode? unixMode, bool backUpCurrent)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(directory);
        var temporary = Path.Combine(directory, $".{Path.GetFileName(path)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (unixMode is { } mode && !OperatingSystem.IsWindows())
        {
            // Created with the final permissions, so the secret never sits in a readable file, not even briefly.
            options.UnixCreateMode = mode;
        }
        try
        {
            using (var stream = new FileStream(temporary, options))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
            if (backUpCurrent && File.Exists(path))
            {
                File.Copy(path, BackupPath(path), overwrite: true);
                if (unixMode is { } backupMode && !OperatingSystem.IsWindows())
                {
                    File.SetUnixFileMode(BackupPath(path), backupMode);
                }
            }
            File.Move(temporary, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temporary))
            {
                File.Delete(temporary);
            }
        }
    }
}
