using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Zorvan.Benchmarks;

/// <summary>
/// The reference for server calls: Kestrel on a free loopback port with one route that reads the body and answers
/// a small JSON object, nothing else in between. What a server call costs beyond this is the server's own work.
/// As a client sees it, it runs in a process of its own on the runtime's default settings, as a minimal Kestrel app would.
/// </summary>
public sealed class BareKestrelHost : IAsyncDisposable
{
    public const string Route = "/echo";
    public const string ChildFlag = "--bare-kestrel-child";
    private const string AddressMark = "address ";

    private readonly WebApplication? app;
    private readonly Process? process;

    private BareKestrelHost(WebApplication? app, Process? process, Uri address)
    {
        this.app = app;
        this.process = process;
        Address = address;
    }

    public Uri Address { get; }

    /// <summary>The endpoint inside this process, sharing its thread pool with whatever else runs here.</summary>
    public static async Task<BareKestrelHost> StartAsync()
    {
        var (app, address) = await ListenAsync();
        return new BareKestrelHost(app, null, address);
    }

    /// <summary>The endpoint as a minimal app of its own: this assembly started again with <see cref="ChildFlag"/>.</summary>
    public static async Task<BareKestrelHost> StartProcessAsync()
    {
        var process = Process.Start(MatchServerProcess.ChildStart(serverSettings: false, ChildFlag))
            ?? throw new InvalidOperationException("The bare Kestrel process did not start.");
        try
        {
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            while (true)
            {
                var line = await process.StandardOutput.ReadLineAsync(wait.Token)
                    ?? throw new InvalidOperationException("The bare Kestrel process ended before it listened.");
                if (line.StartsWith(AddressMark, StringComparison.Ordinal))
                    return new BareKestrelHost(null, process, new Uri(line[AddressMark.Length..]));
            }
        }
        catch
        {
            process.Kill();
            process.Dispose();
            throw;
        }
    }

    /// <summary>The child's side: listens, prints its address, stops when its input closes.</summary>
    public static async Task<int> RunChildAsync()
    {
        var (app, address) = await ListenAsync();
        Console.WriteLine(AddressMark + address);
        while (await Console.In.ReadLineAsync() is not null)
        {
        }
        await app.StopAsync();
        await app.DisposeAsync();
        return 0;
    }

    private static async Task<(WebApplication App, Uri Address)> ListenAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.MapPost(Route, async (HttpContext context) =>
        {
            using var body = new MemoryStream();
            await context.Request.Body.CopyToAsync(body);
            context.Response.ContentType = "application/json";
            await context.Response.WriteAsync("""{"payload":"{}"}""");
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        return (app, new Uri(address));
    }

    public async ValueTask DisposeAsync()
    {
        if (app is not null)
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
        if (process is not null)
            await MatchServerProcess.StopAsync(process);
    }
}
