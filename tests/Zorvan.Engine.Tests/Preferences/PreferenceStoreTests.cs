/*
 * Checks how PreferenceStore and SecretStore keep values on disk: reloading with types, backups,
 * recovery from damaged files, file permissions and failed saves. A test usually writes through
 * one store and reads through a second one on the same path, so the result must have come from the
 * file. Every test has its own temporary folder, and log messages are captured so that error
 * reports can be checked. Dispose ends the capture and then deletes the folder.
 */
using Zorvan.Engine.Preferences;

namespace Zorvan.Engine.Tests.Preferences;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string directory = Directory.CreateTempSubdirectory("zorvan-prefs-").FullName;
    private readonly MemoryLogSink log = new();
    private readonly IDisposable logScope;

    /// <summary>
    /// Capturing starts before any store is made, so messages logged while a file is loaded are
    /// seen too.
    /// </summary>
    public PreferenceStoreTests() => logScope = Log.Capture(log);

    private string PreferencesPath => Path.Combine(directory, PreferenceStore.FileName);

    public void Dispose()
    {
        logScope.Dispose();
        Directory.Delete(directory, recursive: true);
    }

    [Fact]
    public void Values_survive_a_reload_with_their_types()
    {
        var store = new PreferenceStore(PreferencesPath);
        store.SetInt("LanguageInstall", 1);
        store.SetFloat("MusicVolume", 0.35f);
        store.SetString("Language", "th");
        store.SetString("Removed", "x");
        // The key is removed before the only save, so the reload shows that it never reached the
        // file.
        store.DeleteKey("Removed");
        store.Save();

        var reloaded = new PreferenceStore(PreferencesPath);
        Assert.Equal(1, reloaded.GetInt("LanguageInstall"));
        Assert.Equal(0.35f, reloaded.GetFloat("MusicVolume"));
        Assert.Equal("th", reloaded.GetString("Language"));
        Assert.False(reloaded.HasKey("Removed"));
        Assert.Equal(7, reloaded.GetInt("Missing", 7));
        // A key read as another type gives the default rather than a wrong value.
        Assert.Equal(-1, reloaded.GetInt("Language", -1));
        Assert.Equal(-1, reloaded.GetInt("MusicVolume", -1));
        // Neither the missing key nor the reads with a wrong type may log anything; falling back
        // to the default is normal use.
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// The cases include an object cut off midway and an array, which is valid JSON but not the
    /// object a store needs. All must count as damage.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":1,\"values\":{\"Quality\":2")]
    [InlineData("")]
    [InlineData("\u0000\u0000\u0000")]
    [InlineData("[1,2]")]
    public void A_torn_file_is_reported_and_the_last_good_copy_is_used(string torn)
    {
        var store = new PreferenceStore(PreferencesPath);
        store.SetInt("Quality", 1);
        store.Save();
        // The second save moves the first version to the backup, so the main file holds 2 and the
        // backup 1. That is why recovery below gives 1 and not the newest value.
        store.SetInt("Quality", 2);
        store.Save();
        File.WriteAllText(PreferencesPath, torn);

        var recovered = new PreferenceStore(PreferencesPath);

        Assert.Equal(1, recovered.GetInt("Quality"));
        Assert.Contains(log.OfLevel(LogLevel.Error), e => e.Message.Contains(PreferencesPath));
        // The damaged text is kept unchanged beside the file, so it can still be examined after
        // recovery.
        Assert.Equal(torn, File.ReadAllText(PreferencesPath + ".corrupt"));
        recovered.Save();
        Assert.Equal(1, new PreferenceStore(PreferencesPath).GetInt("Quality"));
        // The damaged file never becomes the backup.
        Assert.Equal(1, new PreferenceStore(PreferencesPath + ".bak").GetInt("Quality"));
    }

    [Fact]
    public void A_damaged_file_without_a_backup_starts_empty()
    {
        // Nothing was saved before, so there is no backup to fall back on. The store must still
        // open, and report the damage as an error.
        File.WriteAllText(PreferencesPath, "not json");
        var store = new PreferenceStore(PreferencesPath);
        Assert.False(store.HasKey("anything"));
        Assert.NotEmpty(log.OfLevel(LogLevel.Error));
    }

    [Fact]
    public void Saving_leaves_no_temporary_files_behind()
    {
        var store = new PreferenceStore(PreferencesPath);
        // The first save creates the file and the later ones replace it, so both ways of writing
        // are covered.
        for (var i = 0; i < 3; i++)
        {
            store.SetInt("n", i);
            store.Save();
        }
        // Compares the whole folder listing, so any extra file fails the test. Sorting is needed
        // because the order of GetFiles is not guaranteed.
        Assert.Equal([PreferenceStore.FileName, PreferenceStore.FileName + ".bak"],
            Directory.GetFiles(directory).Select(f => Path.GetFileName(f)).Order().ToArray());
    }

    /// <summary>
    /// The platform attribute informs the analyzer that the Unix file mode calls below are not
    /// meant for Windows.
    /// </summary>
    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Secrets_are_readable_by_the_user_only()
    {
        var path = Path.Combine(directory, SecretStore.FileName);
        var secrets = new SecretStore(path);
        secrets.Set("nakama.refreshToken", "token-value");
        secrets.Save();
        // A second save is needed to produce the backup, which holds the earlier secret and so
        // needs the same narrow mode.
        secrets.Set("nakama.refreshToken", "token-value-2");
        secrets.Save();

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path + ".bak"));
        Assert.Equal("token-value-2", new SecretStore(path).Get("nakama.refreshToken"));
        Assert.Null(new SecretStore(path).Get("other"));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_secret_file_readable_by_others_is_narrowed_on_load()
    {
        var path = Path.Combine(directory, SecretStore.FileName);
        var secrets = new SecretStore(path);
        secrets.Set("token", "tok-9f2e-secret");
        secrets.Save();
        // Widens the mode to 0644, so the 0600 found below can only come from the load.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        Assert.Equal("tok-9f2e-secret", new SecretStore(path).Get("token"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        // Narrowing may be logged, but no message may contain the secret itself.
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("tok-9f2e-secret"));
    }

    [Fact]
    public void A_failed_save_keeps_the_changes_for_the_next_save()
    {
        var blocked = Path.Combine(directory, "blocked");
        // An ordinary file takes the folder's name, so the store's path cannot be created and the
        // save has to fail.
        File.WriteAllText(blocked, "a file where the folder should be");
        var store = new PreferenceStore(Path.Combine(blocked, PreferenceStore.FileName));
        store.SetInt("Graphic", 4);
        // ThrowsAny also accepts exceptions derived from IOException, so the test does not depend
        // on which one the platform raises.
        Assert.ThrowsAny<IOException>(store.Save);
        Assert.True(store.HasUnsavedChanges);
    }

    [Fact]
    public void The_default_folder_follows_XDG_CONFIG_HOME_only_when_it_is_absolute()
    {
        // The variable is read and not set, because changing it would affect the whole process.
        // The test therefore checks the branch that fits the machine: an absolute value is used,
        // while an unset or relative one gives .config under the user's home.
        var configured = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        var expected = !string.IsNullOrEmpty(configured) && Path.IsPathRooted(configured)
            ? Path.Combine(configured, "zorvan")
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config", "zorvan");
        Assert.Equal(expected, PreferenceStore.DefaultDirectory());
    }
}
