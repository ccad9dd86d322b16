/*
 * Checks the database files on disk, with the servers run either inside the test process or as a
 * separate dotnet process that can be killed or watched for its exit. The permission tests compare
 * the modes of the folder, the database and its two log files, while a connection from OpenInWal
 * keeps those files in place. The remaining tests cover a folder that cannot be made and a
 * purchase that must outlive a kill. All of it happens under a root folder made for each test case
 * and removed by Dispose.
 */
using System.Diagnostics;
using System.Runtime.Versioning;
using Microsoft.Data.Sqlite;
using Zorvan.LocalServer.Hosting;
using Zorvan.LocalServer.Match;

namespace Zorvan.LocalServer.Tests;

/// <summary>
/// The back end's database holds the token signing secret and every guest's device id: its folder and files are the
/// user's alone, whether the servers make them or find them open to others, and a folder that cannot be made is one
/// clear line, not a crash.
/// </summary>
public sealed class DatabaseFileTests : IDisposable
{
    /// <summary>
    /// Mode 0700. On a folder the execute bit is what lets its owner enter it, so read and write
    /// alone would not do.
    /// </summary>
    private const UnixFileMode UserOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode UserOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    /// <summary>
    /// Mode 0755: other users can list the folder and enter it.
    /// </summary>
    private const UnixFileMode OpenFolder = UserOnlyFolder | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
    /// <summary>
    /// Mode 0644: other users can read the file.
    /// </summary>
    private const UnixFileMode OpenFile = UserOnlyFile | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    // A guard against a hang only: every wait ends as soon as its condition holds.
    private static readonly TimeSpan Hang = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Suffixes put after the database path: the first gives the database itself, the others
    /// SQLite's write-ahead log and shared-memory file.
    /// </summary>
    private static readonly string[] StoreFiles = ["", "-wal", "-shm"];

    private readonly string _root = Path.Combine(Path.GetTempPath(), "zorvan-database-file-tests", Guid.NewGuid().ToString("N"));

    public DatabaseFileTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        // Pooled connections would keep the database file open, so they are closed before the
        // delete.
        SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open is left to the temp folder's own clean-up.
        }
    }

    [UnixTheory]
    [InlineData(false)]
    [InlineData(true)]
    [UnsupportedOSPlatform("windows")]
    public async Task A_fresh_start_makes_every_store_file_user_only_and_a_restart_narrows_files_made_open(bool folderExists)
    {
        // Several levels are missing, so in the false case the servers have to make the whole
        // chain. In the true case they find the folder already there with mode 0700.
        var folder = Path.Combine(_root, "not", "yet", "made");
        var database = Path.Combine(folder, "backend.db");
        if (folderExists) Directory.CreateDirectory(folder, UserOnlyFolder);
        var backend = new LocalBackendOptions { Port = 0, DatabasePath = database };

        await using (await LocalServers.StartAsync(backend, new MatchServerOptions { Port = 0 }))
        {
            Assert.Equal(UserOnlyFolder, File.GetUnixFileMode(folder));
            // Existence is compared along with the mode, so a missing log file fails the test and
            // is not passed over.
            Assert.Equal(StoreFiles.Select(_ => (true, UserOnlyFile)), StoreFiles.Select(s => ModeOf(database + s)));
        }

        // Another reader keeps the log files in place across the restart, as a crash or a second process would.
        using var holder = OpenInWal(database);
        // The files are opened up to 0644 while no server is running, so only the second start can
        // account for the narrow modes seen next. Setting a mode on a missing file would throw,
        // which is why the holder has to be open by now.
        foreach (var suffix in StoreFiles) File.SetUnixFileMode(database + suffix, OpenFile);
        await using (await LocalServers.StartAsync(backend, new MatchServerOptions { Port = 0 }))
        {
            Assert.Equal(StoreFiles.Select(_ => (true, UserOnlyFile)), StoreFiles.Select(s => ModeOf(database + s)));
            // The signing secret lives in the store alone: nothing in its folder is open to another user.
            Assert.All(Directory.GetFiles(folder), file => Assert.Equal(UserOnlyFile, File.GetUnixFileMode(file)));
        }
    }

    [UnixFact]
    [UnsupportedOSPlatform("windows")]
    public async Task The_standalone_servers_narrow_their_default_folder_and_a_store_found_open_to_others()
    {
        // This folder is passed on as XDG_DATA_HOME, and no database path is given, so the servers
        // must find the store at their default place beneath it.
        var dataHome = Path.Combine(_root, "data-home");
        var folder = Path.Combine(dataHome, "Zorvan");
        var database = Path.Combine(folder, "local-backend.db");
        Directory.CreateDirectory(folder);
        using var holder = OpenInWal(database);
        // Modes are widened only after the holder has made the database and its log files, and
        // before the servers start.
        File.SetUnixFileMode(folder, OpenFolder);
        foreach (var suffix in StoreFiles) File.SetUnixFileMode(database + suffix, OpenFile);

        using var servers = StartServers(dataHome, "--LocalBackend:Port=0", "--MatchServer:Port=0");
        try
        {
            // The process needs time to start and reach its store, so the modes are polled; the
            // wait ends early if the process exits.
            var settled = await WaitUntilAsync(servers, () =>
                File.GetUnixFileMode(folder) == UserOnlyFolder && StoreFiles.All(s => ModeOf(database + s) == (true, UserOnlyFile)));
            Assert.True(settled, "The servers left their files open to others, or stopped: " + await OutputAsync(servers));
            Assert.Equal(UserOnlyFolder, File.GetUnixFileMode(folder));
            Assert.Equal(StoreFiles.Select(_ => (true, UserOnlyFile)), StoreFiles.Select(s => ModeOf(database + s)));
        }
        finally
        {
            // The child process would outlive a failed assertion, so it is killed here in any
            // case. Waiting for its exit also lets go of its files before Dispose deletes the
            // root.
            if (!servers.HasExited) servers.Kill(entireProcessTree: true);
            await servers.WaitForExitAsync();
        }
    }

    [Fact]
    public async Task A_database_folder_that_cannot_be_made_is_refused_with_one_line_naming_the_path()
    {
        // A plain file stands where a folder is needed, so making "sub" beneath it fails for any
        // user, even one whom permission bits would not stop.
        var blocker = Path.Combine(_root, "a-file");
        await File.WriteAllTextAsync(blocker, "not a folder");
        var database = Path.Combine(blocker, "sub", "backend.db");

        using var servers = StartServers(Path.Combine(_root, "data-home"),
            "--LocalBackend:Port=0", "--MatchServer:Port=0", "--LocalBackend:DatabasePath=" + database);
        // Both pipes are read from the start, because a child that fills a redirected pipe nobody
        // reads would block and never exit.
        var stdout = servers.StandardOutput.ReadToEndAsync();
        var stderr = servers.StandardError.ReadToEndAsync();
        using var hang = new CancellationTokenSource(Hang);
        try
        {
            // If the servers start after all and keep running, the token ends the wait after 60
            // seconds and the finally block kills them.
            await servers.WaitForExitAsync(hang.Token);
        }
        finally
        {
            if (!servers.HasExited) servers.Kill(entireProcessTree: true);
        }

        // Both streams are joined and blank lines dropped, so the single line required below is
        // the whole output of the process.
        var lines = (await stdout + await stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(1, servers.ExitCode);
        var line = Assert.Single(lines);
        Assert.Contains(database, line);
        Assert.DoesNotContain("Exception", line);
    }

    [Fact]
    public async Task A_call_answered_just_before_the_servers_are_killed_is_in_the_store()
    {
        var database = Path.Combine(_root, "killed.db");
        // Binding to port 0 makes the system choose a free port, and the listener is closed on
        // return so that the servers can take it. The number has to be known here because the
        // client connects from another process.
        int FreePort()
        {
            using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
            listener.Start();
            return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        }
        var port = FreePort();
        using var servers = StartServers(Path.Combine(_root, "data-home"), "--LocalBackend:Port=" + port, "--MatchServer:Port=" + FreePort(),
            "--LocalBackend:DatabasePath=" + database);
        // The output is drained and ignored, so a full pipe cannot stall the servers.
        _ = servers.StandardOutput.ReadToEndAsync();
        _ = servers.StandardError.ReadToEndAsync();
        string userId;
        try
        {
            var client = new Nakama.Client("http", "127.0.0.1", port, "defaultkey") { Timeout = 10 };
            Nakama.ISession? session = null;
            var deadline = DateTime.UtcNow + Hang;
            // The first attempts may come before the port is open, so a failed sign-in is tried
            // again after 100 ms. Once the process has exited or 60 seconds have passed, the
            // filter no longer matches and the exception ends the test.
            while (session is null)
            {
                try
                {
                    session = await client.AuthenticateDeviceAsync("device-killed-01");
                }
                catch (Exception) when (!servers.HasExited && DateTime.UtcNow < deadline)
                {
                    await Task.Delay(100);
                }
            }
            userId = session.UserId;
            // The three calls build on each other: the player must exist before it has a wallet to
            // set, and needs the gold before it can buy. Each is awaited, so the purchase has been
            // answered when the kill comes.
            await client.RpcAsync(session, Zorvan.Shared.Nakama.NakamaConstant.Rpc.PlayerCreate,
                Zorvan.Shared.Nakama.NakamaJson.Serialize(new Zorvan.Shared.Nakama.CreatePlayerRequest { CharacterId = "cha0001" }));
            // A known balance of 5000 gives the wallet check at the end a number to compare with.
            await client.RpcAsync(session, Zorvan.Shared.Nakama.NakamaConstant.Rpc.CheatSetWallet,
                Zorvan.Shared.Nakama.NakamaJson.Serialize(new Zorvan.Shared.Nakama.CheatSetWalletRequest { Currency01 = 5000 }));
            await client.RpcAsync(session, Zorvan.Shared.Nakama.NakamaConstant.Rpc.PlayerBuy,
                Zorvan.Shared.Nakama.NakamaJson.Serialize(new Zorvan.Shared.Nakama.BuyItemRequest { ShopId = "shop_costume", ItemId = "ahr0002", Amount = 1 }));
        }
        finally
        {
            // At once, as kill -9 would: no shutdown, no checkpoint.
            if (!servers.HasExited) servers.Kill(entireProcessTree: true);
            await servers.WaitForExitAsync();
        }

        // Opened only after the process has gone. SQLite replays a write-ahead log left behind, so
        // commits that never reached the main file are found as well.
        using var reopened = new Zorvan.LocalServer.Data.BackendDatabase(database);
        var record = reopened.Read(db => db.Scalar("SELECT value FROM storage WHERE collection = 'Player' AND user_id = $u", ("$u", userId))) as string;
        var wallet = reopened.Read(db => db.Scalar("SELECT wallet FROM users WHERE id = $u", ("$u", userId))) as string;
        Assert.Contains("\"ahr0002\"", record);
        // A balance other than 5000, together with the item in the record, shows that both halves
        // of the purchase were stored: the goods and the payment.
        Assert.NotEqual(5000, Zorvan.Shared.Nakama.NakamaJson.Deserialize<Dictionary<string, long>>(wallet!)![Zorvan.Shared.Nakama.CurrencyConstant.Currency01]);
    }

    /// <summary>
    /// A missing file gives false and no exception, so callers can poll before the servers have
    /// made their files.
    /// </summary>
    [UnsupportedOSPlatform("windows")]
    private static (bool Exists, UnixFileMode Mode) ModeOf(string path) =>
        File.Exists(path) ? (true, File.GetUnixFileMode(path)) : (false, default);

    /// <summary>An open connection that has written in WAL mode, so the store's log and shared-memory files exist while it lives.</summary>
    private static SqliteConnection OpenInWal(string database)
    {
        // Pooling is off so that disposing the connection really closes its file handles.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        // Switching to WAL mode alone is not relied on: the insert makes a real write, and the
        // assertion below confirms that both log files exist.
        command.CommandText = "PRAGMA journal_mode=WAL; CREATE TABLE IF NOT EXISTS kept (id INTEGER); INSERT INTO kept VALUES (1);";
        command.ExecuteNonQuery();
        Assert.True(File.Exists(database + "-wal") && File.Exists(database + "-shm"), "SQLite made no log files.");
        return connection;
    }

    /// <summary>The servers' own program, as <c>dotnet run</c> starts it, with the user's data folder under the test's root.</summary>
    private static Process StartServers(string dataHome, params string[] args)
    {
        // The program is run from the test output folder, where its DLL lies. Arguments go in one
        // at a time through ArgumentList, so paths with spaces need no quoting.
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Zorvan.LocalServer.dll"));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        // On Unix, .NET takes the user's local data folder from this variable, so the run keeps
        // away from the real one.
        start.Environment["XDG_DATA_HOME"] = dataHome;
        return Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start.");
    }

    private static async Task<bool> WaitUntilAsync(Process servers, Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + Hang;
        // The condition is tested before the exit and the deadline, so a state already reached
        // counts even if the process has just ended.
        while (!condition())
        {
            if (servers.HasExited || DateTime.UtcNow > deadline) return false;
            await Task.Delay(50);
        }
        return true;
    }

    private static async Task<string> OutputAsync(Process servers)
    {
        // Reading to the end would wait for a running process to close its output, so the text is
        // fetched only after exit.
        if (!servers.HasExited) return "(still running)";
        return await servers.StandardOutput.ReadToEndAsync() + await servers.StandardError.ReadToEndAsync();
    }
}

/// <summary>A test of Unix file permissions; skipped on Windows, which has none of them.</summary>
public sealed class UnixFactAttribute : FactAttribute
{
    /// <summary>
    /// Skip is set in the constructor because attribute arguments must be constants and cannot ask
    /// which system is running.
    /// </summary>
    public UnixFactAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = UnixTheoryAttribute.NoUnixModes;
    }
}

/// <summary>A table of Unix file permission cases; skipped on Windows.</summary>
public sealed class UnixTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// Shared with UnixFactAttribute, so both kinds of test report the same reason.
    /// </summary>
    public const string NoUnixModes = "Unix file permissions do not exist on Windows.";

    public UnixTheoryAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = NoUnixModes;
    }
}
