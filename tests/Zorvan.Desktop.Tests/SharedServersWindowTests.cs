using System.Diagnostics;

namespace Zorvan.Desktop.Tests;

/// <summary>
/// Two games started together on one machine share one background process of local servers: neither crashes for a
/// taken port, the servers outlive the window that started them while another is open, and they stop by
/// themselves once the last window has gone.
/// </summary>
[Trait(WindowTier.Length, WindowTier.Long)]
public class SharedServersWindowTests
{
    private static readonly TimeSpan StopLimit = TimeSpan.FromSeconds(60);

    [WindowFact]
    public void Two_games_started_together_share_one_server_process_that_outlives_the_first_window_and_stops_after_the_last()
    {
        using var machine = new GameMachine();
        using var first = machine.StartGame("--screenshot", Path.Combine(machine.Root, "first.png"), "--frames", "30");
        using var second = machine.StartGame("--screenshot", Path.Combine(machine.Root, "second.png"), "--frames", "600");

        var (firstExit, firstOutput) = first.Finish();
        Assert.True(firstExit == 0, $"The first game exited with {firstExit}:\n{firstOutput}");
        Assert.False(second.HasExited, "The second game should still be open when the first has closed.");
        // The servers still serve the open window once the first has gone: a guest signs in.
        var session = SignInAsGuest(machine.BackendPort);
        Assert.False(string.IsNullOrEmpty(session.UserId));
        // The match server listens where the game's settings look for it.
        Assert.True(GameMachine.Answers(machine.MatchPort), $"No match server on the game's port {machine.MatchPort}.");

        var (secondExit, secondOutput) = second.Finish();
        Assert.True(secondExit == 0, $"The second game exited with {secondExit}:\n{secondOutput}");
        foreach (var output in new[] { firstOutput, secondOutput })
        {
            Assert.DoesNotContain("Unhandled", output, StringComparison.Ordinal);
            Assert.DoesNotContain("address already in use", output, StringComparison.OrdinalIgnoreCase);
        }
        // One of the two started the servers, the other used them.
        var started = new[] { GameMachine.StartedServerId(firstOutput), GameMachine.StartedServerId(secondOutput) }.OfType<int>().ToList();
        var serverId = Assert.Single(started);
        Assert.Contains("already answer", GameMachine.StartedServerId(firstOutput) is null ? firstOutput : secondOutput, StringComparison.Ordinal);

        using var server = TryGetProcess(serverId);
        var stopped = server is null || server.WaitForExit(StopLimit);
        if (!stopped) server!.Kill(entireProcessTree: true);
        Assert.True(stopped, $"The servers did not stop by themselves after the last window. Log:\n{Tail(machine.ServerLog)}");
        Assert.False(machine.BackendAnswers());
    }

    [WindowFact]
    public void Two_games_that_share_no_lock_race_for_one_port_and_both_run_on_the_servers_that_won()
    {
        // Two data folders, so two lock files: nothing keeps both games from starting servers on the one port.
        using var first = new GameMachine();
        using var second = new GameMachine(first.BackendPort);
        using var firstGame = first.StartGame("--screenshot", Path.Combine(first.Root, "first.png"), "--frames", "60");
        using var secondGame = second.StartGame("--screenshot", Path.Combine(second.Root, "second.png"), "--frames", "60");

        var outputs = new[] { firstGame.Finish(), secondGame.Finish() };
        foreach (var (exit, output) in outputs)
        {
            Assert.True(exit == 0, $"A game exited with {exit}:\n{output}");
            Assert.DoesNotContain("Unhandled", output, StringComparison.Ordinal);
            Assert.True(output.Contains("Local servers started on", StringComparison.Ordinal) || output.Contains("Local servers already answer", StringComparison.Ordinal),
                $"A game found no servers:\n{output}");
        }
        // Whoever lost the port uses the winner: one server process serves both.
        var started = outputs.Select(o => GameMachine.StartedServerId(o.Output)).OfType<int>().ToList();
        var serverId = Assert.Single(started);
        using var server = TryGetProcess(serverId);
        var stopped = server is null || server.WaitForExit(StopLimit);
        if (!stopped) server!.Kill(entireProcessTree: true);
        Assert.True(stopped, "The servers did not stop by themselves after both windows.");
    }

    [WindowFact]
    public void Servers_killed_under_an_open_window_are_started_again_by_it()
    {
        using var machine = new GameMachine();
        using var game = machine.StartGame("--screenshot", Path.Combine(machine.Root, "game.png"), "--frames", "1200");
        var firstServer = WaitForServerProcess(machine);
        firstServer.Kill();
        firstServer.WaitForExit();

        var back = Stopwatch.StartNew();
        while (!machine.BackendAnswers() && back.Elapsed < StopLimit) Thread.Sleep(100);
        Assert.True(machine.BackendAnswers(), $"No servers came back. Log:\n{Tail(machine.ServerLog)}");
        Assert.False(game.HasExited, "The window should still be open when its servers are back.");
        Assert.False(string.IsNullOrEmpty(SignInAsGuest(machine.BackendPort).UserId));

        var (exit, output) = game.Finish();
        Assert.True(exit == 0, $"The game exited with {exit}:\n{output}");
        var started = System.Text.RegularExpressions.Regex.Matches(output, @"Local servers started on \S+ as process (\d+)")
            .Select(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(2, started.Count);
        Assert.Equal(firstServer.Id, started[0]);
        using var secondServer = TryGetProcess(started[1]);
        var stopped = secondServer is null || secondServer.WaitForExit(StopLimit);
        if (!stopped) secondServer!.Kill(entireProcessTree: true);
        Assert.True(stopped, "The restarted servers did not stop by themselves after the window closed.");
    }

    /// <summary>The servers' process, found by the port it listens on once the game holds its lease (it has finished starting them).</summary>
    private static Process WaitForServerProcess(GameMachine machine)
    {
        var waited = Stopwatch.StartNew();
        var connectedPolls = 0;
        while (waited.Elapsed < StopLimit)
        {
            // A connection that lasts several polls is the lease, not one of the game's brief probes.
            connectedPolls = HasConnectedClient(machine.BackendPort) ? connectedPolls + 1 : 0;
            if (connectedPolls >= 5 && ListeningProcess(machine.BackendPort) is { } found) return found;
            Thread.Sleep(100);
        }
        throw new TimeoutException("The game's servers never answered.");
    }

    /// <summary>Whether the servers on the loopback <paramref name="port"/> have an established connection, seen from their side.</summary>
    private static bool HasConnectedClient(int port)
    {
        var hexPort = ":" + port.ToString("X4", System.Globalization.CultureInfo.InvariantCulture);
        return File.ReadLines("/proc/net/tcp").Skip(1)
            .Select(line => line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Any(f => f[1].EndsWith(hexPort, StringComparison.Ordinal) && f[3] == "01");
    }

    /// <summary>The process holding a listening loopback socket on <paramref name="port"/>, read from /proc.</summary>
    private static Process? ListeningProcess(int port)
    {
        var hexPort = port.ToString("X4", System.Globalization.CultureInfo.InvariantCulture);
        var inode = File.ReadLines("/proc/net/tcp").Skip(1)
            .Select(line => line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Where(f => f[1].EndsWith(":" + hexPort, StringComparison.Ordinal) && f[3] == "0A")
            .Select(f => f[9]).FirstOrDefault();
        if (inode is null) return null;
        foreach (var process in Process.GetProcessesByName("dotnet"))
        {
            try
            {
                var fds = Directory.EnumerateFiles($"/proc/{process.Id}/fd");
                if (fds.Any(fd => new FileInfo(fd).LinkTarget == $"socket:[{inode}]")) return process;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Not ours to look into, or gone.
            }
            process.Dispose();
        }
        return null;
    }

    private static Nakama.ISession SignInAsGuest(int port)
    {
        var client = new Nakama.Client("http", "127.0.0.1", port, Zorvan.Client.Backend.NakamaSettings.LocalServerKey) { Timeout = 10 };
        return Task.Run(() => client.AuthenticateDeviceAsync(Guid.NewGuid().ToString("N"))).GetAwaiter().GetResult();
    }

    private static Process? TryGetProcess(int id)
    {
        try
        {
            return Process.GetProcessById(id);
        }
        catch (ArgumentException)
        {
            // Already gone.
            return null;
        }
    }

    private static string Tail(string path) =>
        File.Exists(path) ? string.Join('\n', File.ReadLines(path).TakeLast(30)) : "(no log)";
}
