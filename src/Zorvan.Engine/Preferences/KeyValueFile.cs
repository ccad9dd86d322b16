using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zorvan.Engine.Preferences;

/// <summary>
/// Typed values (int, float, string) by key, kept in a JSON file written atomically. A damaged file is reported,
/// set aside and replaced by the last good copy, or by an empty store when there is none.
/// </summary>
public abstract class KeyValueFile
{
    private const int FormatVersion = 1;

    private readonly Dictionary<string, JsonValue> values = new(StringComparer.Ordinal);
    private readonly UnixFileMode? unixMode;
    private readonly object gate = new();
    private bool dirty;
    private bool fileOnDiskIsGood;

    protected KeyValueFile(string filePath, UnixFileMode? unixMode)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        this.unixMode = unixMode;
        Load();
    }

    public string FilePath { get; }

    public bool HasUnsavedChanges => dirty;

    public bool HasKey(string key)
    {
        lock (gate)
        {
            return values.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        lock (gate)
        {
            dirty |= values.Remove(key);
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            dirty |= values.Count > 0;
            values.Clear();
        }
    }

    /// <summary>
    /// Removes <paramref name="keys"/> and saves at once, so that neither the file nor its backup keeps a copy of
    /// them: the backup is rewritten from the saved content when it held one. For values that must not outlive
    /// their removal, such as tokens at sign-out or secrets moved to another file.
    /// </summary>
    public void Forget(params string[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var backup = AtomicFile.BackupPath(FilePath);
        lock (gate)
        {
            foreach (var key in keys)
            {
                dirty |= values.Remove(key);
            }
        }
        var backupHoldsOne = TryRead(backup, out var backedUp, out _) && keys.Any(backedUp.ContainsKey);
        if (!dirty && !backupHoldsOne)
        {
            return;
        }
        if (dirty)
        {
            // The file on disk still holds the values: it must not become the backup.
            fileOnDiskIsGood = false;
            Save();
        }
        if (backupHoldsOne || File.Exists(backup))
        {
            AtomicFile.Write(backup, File.ReadAllBytes(FilePath), unixMode, backUpCurrent: false);
        }
    }

    /// <summary>Writes the store to disk if it changed since the last save.</summary>
    public void Save()
    {
        byte[] content;
        lock (gate)
        {
            if (!dirty && File.Exists(FilePath))
            {
                return;
            }
            var stored = new JsonObject();
            foreach (var (key, value) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                stored[key] = value.DeepClone();
            }
            content = JsonSerializer.SerializeToUtf8Bytes(new JsonObject { ["version"] = FormatVersion, ["values"] = stored },
                new JsonSerializerOptions { WriteIndented = true });
            dirty = false;
        }
        try
        {
            AtomicFile.Write(FilePath, content, unixMode, backUpCurrent: fileOnDiskIsGood);
        }
        catch
        {
            // Nothing reached the file: the next save must try again.
            lock (gate)
            {
                dirty = true;
            }
            throw;
        }
        fileOnDiskIsGood = true;
    }

    protected int GetIntValue(string key, int defaultValue)
    {
        lock (gate)
        {
            return values.TryGetValue(key, out var value) && value.GetValueKind() == JsonValueKind.Number &&
                   value.TryGetValue<int>(out var number) ? number : defaultValue;
        }
    }

    protected float GetFloatValue(string key, float defaultValue)
    {
        lock (gate)
        {
            return values.TryGetValue(key, out var value) && value.GetValueKind() == JsonValueKind.Number &&
                   value.TryGetValue<float>(out var number) ? number : defaultValue;
        }
    }

    protected string GetStringValue(string key, string defaultValue)
    {
        lock (gate)
        {
            return values.TryGetValue(key, out var value) && value.GetValueKind() == JsonValueKind.String
                ? value.GetValue<string>()
                : defaultValue;
        }
    }

    protected void SetValue(string key, JsonValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Kept in the same form as values read from the file, so a value reads alike before and after a reload.
        var normalised = (JsonValue)JsonNode.Parse(value.ToJsonString())!;
        lock (gate)
        {
            values[key] = normalised;
            dirty = true;
        }
    }

    private void Load()
    {
        if (TryRead(FilePath, out var loaded, out var problem))
        {
            Take(loaded);
            fileOnDiskIsGood = true;
            TightenPermissions();
            return;
        }
        if (problem is null)
        {
            return;
        }
        Log.Error($"Preferences file '{FilePath}' is damaged ({problem}); it was set aside as '{FilePath}.corrupt'.");
        SetAside();
        var backup = AtomicFile.BackupPath(FilePath);
        if (TryRead(backup, out var fromBackup, out var backupProblem))
        {
            Log.Warning($"Preferences restored from the last good copy '{backup}'.");
            Take(fromBackup);
            dirty = true;
            return;
        }
        if (backupProblem is not null)
        {
            Log.Error($"The backup '{backup}' is damaged too ({backupProblem}); starting with empty preferences.");
        }
        dirty = true;
    }

    // A file written by hand or by an older build may be readable by others; a secret file must not stay that way.
    private void TightenPermissions()
    {
        if (unixMode is not { } mode || OperatingSystem.IsWindows())
        {
            return;
        }
        try
        {
            if (File.GetUnixFileMode(FilePath) != mode)
            {
                File.SetUnixFileMode(FilePath, mode);
                Log.Warning($"'{FilePath}' was readable by others; its permissions were narrowed.");
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not narrow the permissions of '{FilePath}': {exception.Message}");
        }
    }

    private void Take(Dictionary<string, JsonValue> loaded)
    {
        foreach (var (key, value) in loaded)
        {
            values[key] = value;
        }
    }

    private void SetAside()
    {
        try
        {
            File.Copy(FilePath, FilePath + ".corrupt", overwrite: true);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not keep the damaged preferences file: {exception.Message}");
        }
    }

    /// <summary>False with a null problem when the file does not exist; false with the problem when it cannot be read.</summary>
    private static bool TryRead(string path, out Dictionary<string, JsonValue> result, out string? problem)
    {
        result = new Dictionary<string, JsonValue>(StringComparer.Ordinal);
        problem = null;
        if (!File.Exists(path))
        {
            return false;
        }
        try
        {
            var root = JsonNode.Parse(File.ReadAllBytes(path)) as JsonObject
                       ?? throw new JsonException("the top level is not an object");
            if (root["values"] is not JsonObject stored)
            {
                throw new JsonException("field 'values' is missing or not an object");
            }
            foreach (var (key, node) in stored)
            {
                if (node is JsonValue value && value.GetValueKind() is JsonValueKind.Number or JsonValueKind.String)
                {
                    result[key] = (JsonValue)value.DeepClone();
                }
                else
                {
                    Log.Warning($"Preferences file '{path}': value of '{key}' is neither a number nor a string and was skipped.");
                }
            }
            return true;
        }
        catch (Exception exception) when (exception is JsonException or IOException or UnauthorizedAccessException)
        {
            problem = exception.Message;
            return false;
        }
    }
}
