using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Zorvan.Desktop.Tests;

/// <summary>
/// A machine of its own for game processes: fresh config and data folders, the local servers on a free back-end
/// port with their own database, and a short idle time after which servers the games start stop by themselves.
/// </summary>
internal sealed class GameMachine : IDisposable
{
    public const double IdleSeconds = 3;
    private static readonly TimeSpan GameLimit = TimeSpan.FromMinutes(2);

    /// <param name="backendPort">A port another machine uses too, for games that race for it; none picks a free one.</param>
    public GameMachine(int? backendPort = null)
    {
        Root = Directory.CreateTempSubdirectory("zorvan-machine-").FullName;
        BackendPort = backendPort ?? FreePort();
        MatchPort = FreePort();
    }

    public int MatchPort { get; }

    public string Root { get; }
    public int BackendPort { get; }
    public string ConfigHome => Path.Combine(Root, "config");
    public string DataHome => Path.Combine(Root, "data");
    public string ServerLog => Path.Combine(DataHome, "Zorvan", "local-servers.log");

    /// <summary>Starts the game with <paramref name="args"/>; its output is collected until it exits.</summary>
    public GameRun StartGame(params string[] args)
    {
        var environment = WindowEnvironment.Detect();
        var start = DesktopProcess.StartInfo(environment, args);
        start.Environment["XDG_CONFIG_HOME"] = ConfigHome;
        start.Environment["XDG_DATA_HOME"] = DataHome;
        start.Environment["ZORVAN_BACKEND_LOCAL_PORT"] = BackendPort.ToString(CultureInfo.InvariantCulture);
        start.Environment[SharedLocalServers.IdleSecondsVariable] = IdleSeconds.ToString(CultureInfo.InvariantCulture);
        // The game's match server on a free port of its own, where the servers it starts listen; their own database.
        start.Environment["ZORVAN_MATCH_LOCAL_ADDRESS"] = $"http://127.0.0.1:{MatchPort.ToString(CultureInfo.InvariantCulture)}/";
        start.Environment["LocalBackend__DatabasePath"] = Path.Combine(Root, "backend.db");
        var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start.");
        return new GameRun(process, environment.Reason, GameLimit);
    }

    /// <summary>Whether something accepts connections on the back-end port.</summary>
    public bool BackendAnswers() => Answers(BackendPort);

    /// <summary>Whether something accepts connections on the loopback <paramref name="port"/>.</summary>
    public static bool Answers(int port)
    {
        using var client = new TcpClient();
        try
        {
            client.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>The id of the servers' process a game reported starting, from its output.</summary>
    public static int? StartedServerId(string output)
    {
        var match = System.Text.RegularExpressions.Regex.Match(output, @"Local servers started on \S+ as process (\d+)");
        return match.Success ? int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture) : null;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open is left to the temp folder's own clean-up.
        }
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}

/// <summary>A running game process and its collected output.</summary>
internal sealed class GameRun(Process process, string environment, TimeSpan limit) : IDisposable
{
    private readonly Task<string> stdout = process.StandardOutput.ReadToEndAsync();
    private readonly Task<string> stderr = process.StandardError.ReadToEndAsync();

    public bool HasExited => process.HasExited;

    /// <summary>Waits for the exit within the limit (killing the game past it) and gives the exit code and output.</summary>
    public (int ExitCode, string Output) Finish()
    {
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"Zorvan.Desktop did not exit within {limit.TotalMinutes} minutes ({environment}).");
        }
        process.WaitForExit();
        return (process.ExitCode, $"[{environment}]\n{stdout.Result}\n{stderr.Result}");
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.Dispose();
    }
}
