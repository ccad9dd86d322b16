using System.Diagnostics;

namespace Zorvan.Desktop.Tests;

/// <summary>
/// Two games started together on one machine share one background process of local servers: neither crashes for a
/// taken port, the servers outlive the window that started them while another is open, and they stop by
/// themselves once the last window has gone.
/// </summary>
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
        Assert.Contains("No client for", File.ReadAllText(machine.ServerLog), StringComparison.Ordinal);
    }

    private static Nakama.ISession SignInAsGuest(int port)
    {
        var client = new Nakama.Client("http", "127.0.0.1", port, Client.NakamaSettings.LocalServerKey) { Timeout = 10 };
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
