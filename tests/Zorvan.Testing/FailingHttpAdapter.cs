using Nakama;

namespace Zorvan.Testing;

/// <summary>The library's own HTTP transport, failing the requests a test picks as an unreachable server would.</summary>
public sealed class FailingHttpAdapter : IHttpAdapter
{
    private readonly IHttpAdapter inner = HttpRequestAdapter.WithGzip();
    private int requestsToPath;

    public ILogger Logger
    {
        get => inner.Logger;
        set => inner.Logger = value;
    }

    public TransientExceptionDelegate TransientExceptionDelegate => inner.TransientExceptionDelegate;

    /// <summary>While set, a request whose path contains it fails.</summary>
    public string? FailPath { get; set; }

    /// <summary>How many requests went to <see cref="FailPath"/>'s path, failed or not.</summary>
    public int RequestsToPath => Volatile.Read(ref requestsToPath);

    public string? CountPath { get; set; }

    public Task<string> SendAsync(string method, Uri uri, IDictionary<string, string> headers, byte[] body, int timeoutSec = 3, CancellationToken? userCancelToken = null)
    {
        ArgumentNullException.ThrowIfNull(uri);
        if (CountPath is { } counted && uri.AbsolutePath.Contains(counted, StringComparison.Ordinal))
            Interlocked.Increment(ref requestsToPath);
        if (FailPath is { } failing && uri.AbsolutePath.Contains(failing, StringComparison.Ordinal))
            return Task.FromException<string>(new HttpRequestException("The back end cannot be reached"));
        return inner.SendAsync(method, uri, headers, body, timeoutSec, userCancelToken);
    }
}
