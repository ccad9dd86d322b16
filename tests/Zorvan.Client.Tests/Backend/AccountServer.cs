using System.Net;
using System.Net.Sockets;
using System.Text;
using Nakama;

namespace Zorvan.Client.Tests.Backend;

/// <summary>
/// A loopback stand-in for the back end's account call, so that tests get accounts made by the real client library
/// from the answer the server sends.
/// </summary>
public sealed class AccountServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly SemaphoreSlim oneFetchAtATime = new(1, 1);
    private readonly IClient client;
    private readonly ISession session;
    private string answer = "{}";

    public AccountServer()
    {
        var port = FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        _ = ServeAsync();
        client = new Nakama.Client("http", "127.0.0.1", port, "test-server-key", HttpRequestAdapter.WithGzip(), autoRefreshSession: false);
        session = Session.Restore(UnsignedToken());
    }

    /// <summary>The account the client library builds from <paramref name="accountJson"/> as the server's answer.</summary>
    public async Task<IApiAccount> FetchAsync(string accountJson)
    {
        await oneFetchAtATime.WaitAsync();
        try
        {
            answer = accountJson;
            return await client.GetAccountAsync(session);
        }
        finally
        {
            oneFetchAtATime.Release();
        }
    }

    public void Dispose()
    {
        listener.Close();
        oneFetchAtATime.Dispose();
    }

    private async Task ServeAsync()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
            {
                return;
            }
            var isAccountCall = context.Request.Url?.AbsolutePath == "/v2/account";
            var body = Encoding.UTF8.GetBytes(isAccountCall ? answer : "{\"message\":\"not found\",\"code\":5}");
            context.Response.StatusCode = isAccountCall ? 200 : 404;
            context.Response.ContentType = "application/json";
            await context.Response.OutputStream.WriteAsync(body);
            context.Response.Close();
        }
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    // The client library reads the claims of a session token without checking its signature.
    private static string UnsignedToken()
    {
        static string Part(string json) => Convert.ToBase64String(Encoding.UTF8.GetBytes(json)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var expires = DateTimeOffset.UtcNow.AddDays(1).ToUnixTimeSeconds();
        return $"{Part("{\"alg\":\"HS256\",\"typ\":\"JWT\"}")}.{Part($"{{\"uid\":\"u-test\",\"usn\":\"tester\",\"exp\":{expires}}}")}.signature";
    }
}
