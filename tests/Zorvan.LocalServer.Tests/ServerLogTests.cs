/*
 * Runs the back end in-process with a capturing provider as its only log output, drives it through
 * HTTP, the client's socket and a raw socket, then stops it and inspects the captured lines. The
 * traffic deliberately includes failing calls and malformed joins, so both the secrets and the log
 * levels are checked on bad input as well as good.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Nakama;
using Zorvan.LocalServer.Hosting;
using Zorvan.Shared.Nakama;

namespace Zorvan.LocalServer.Tests;

/// <summary>
/// The back end's log as <c>dotnet run</c> writes it, at the default level: requests are logged, secrets are not, and
/// bad input from a client is a warning, never an error.
/// </summary>
public sealed class ServerLogTests
{
    [Fact]
    public async Task Socket_tokens_and_http_keys_never_reach_the_log_at_the_default_level()
    {
        var folder = Path.Combine(Path.GetTempPath(), "zorvan-log-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var log = new CapturedLog();
        // Port 0 lets the system pick a free port, so the real one can be read from the server's
        // addresses only after StartAsync.
        var options = new LocalBackendOptions { Port = 0, DatabasePath = Path.Combine(folder, "backend.db") };
        var builder = WebApplication.CreateBuilder();
        builder.Logging.ClearProviders();
        builder.Logging.AddProvider(log);
        builder.AddLocalBackend(options);
        await using var app = builder.Build();
        app.MapLocalBackend();
        await app.StartAsync();
        var port = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First()).Port;

        var client = new Client("http", "127.0.0.1", port, options.ServerKey);
        var session = await client.AuthenticateDeviceAsync("log-test-device-0001");
        var socket = Nakama.Socket.From(client);
        await socket.ConnectAsync(session);
        // The empty continuation swallows a failure of the call; only what it leaves in the log
        // matters here.
        await socket.RpcAsync("no_such_call", "{}").ContinueWith(_ => { });
        await client.RpcAsync(options.HttpKey, NakamaConstant.Rpc.PlayerTriggerGameStart, "{}").ContinueWith(_ => { });
        using (var raw = await RawSocket.ConnectAsync(port, session.AuthToken))
        {
            // A channel_join holding an array instead of an object is refused each time, giving 20
            // refusals on one socket.
            for (var i = 0; i < 20; i++)
                await raw.ExchangeAsync($$$"""{"cid":"{{{i}}}","channel_join":[{{{i}}}]}""");
        }
        await socket.CloseAsync();
        await app.StopAsync();

        var refusals = log.Lines.Where(l => l.Text.Contains("Invalid channel join", StringComparison.Ordinal)).ToList();
        // Refusal logging is limited, so 20 refusals must leave at least one line but no more than
        // the burst allows.
        Assert.InRange(refusals.Count, 1, Zorvan.Streaming.Server.LogBudget.DefaultBurst);
        Assert.All(refusals, l => Assert.Equal((LogLevel.Warning, null), (l.Level, l.Exception)));
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Error);

        var text = log.AllText;
        Assert.Contains("/ws", text);
        Assert.Contains("token=***", text);
        Assert.DoesNotContain(session.AuthToken, text);
        // The third part of the token is its signature; checking it alone also catches a token
        // that was logged only in part.
        Assert.DoesNotContain(session.AuthToken.Split('.')[2], text);
        Assert.DoesNotContain("http_key=" + options.HttpKey, text);
        // Pooled connections can keep the database file open, which would make deleting the folder
        // fail on Windows.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }
}
