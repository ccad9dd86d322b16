using Nakama;

namespace Zorvan.Client.Tests.Backend;

/// <summary>The library's own HTTP transport, keeping the method, path and body of every request.</summary>
public sealed class RecordingHttpAdapter : IHttpAdapter
{
    private readonly IHttpAdapter inner = HttpRequestAdapter.WithGzip();
    private readonly object gate = new();
    private readonly List<(string Method, Uri Uri, string Body)> requests = [];

    public ILogger Logger
    {
        get => inner.Logger;
        set => inner.Logger = value;
    }

    public TransientExceptionDelegate TransientExceptionDelegate => inner.TransientExceptionDelegate;

    /// <summary>While set, every request fails as an unreachable server would.</summary>
    public bool Unreachable { get; set; }

    /// <summary>While set, a request whose path ends so is refused as the server would refuse it, without reaching it.</summary>
    public string? RefusePath { get; set; }

    /// <summary>Changes the server's answer (request URI, answer body) before the client reads it, as a faulty server would.</summary>
    public Func<Uri, string, string>? RewriteAnswer { get; set; }

    public IReadOnlyList<(string Method, Uri Uri, string Body)> Requests
    {
        get
        {
            lock (gate)
                return requests.ToArray();
        }
    }

    public Task<string> SendAsync(string method, Uri uri, IDictionary<string, string> headers, byte[] body, int timeoutSec = 3, CancellationToken? userCancelToken = null)
    {
        lock (gate)
            requests.Add((method, uri, body is null ? "" : System.Text.Encoding.UTF8.GetString(body)));
        if (Unreachable)
            return Task.FromException<string>(new HttpRequestException("The back end cannot be reached"));
        if (RefusePath is { } refused && uri.AbsolutePath.EndsWith(refused, StringComparison.Ordinal))
            return Task.FromException<string>(new ApiResponseException(400, "The write was refused", 3));
        var answer = inner.SendAsync(method, uri, headers, body, timeoutSec, userCancelToken);
        return RewriteAnswer is { } rewrite ? answer.ContinueWith(t => rewrite(uri, t.GetAwaiter().GetResult()), TaskScheduler.Default) : answer;
    }
}
