using System.Net.Http.Headers;
using System.Text;
using Zorvan.Shared.Nakama;

namespace Zorvan.LocalServer.Match;

/// <summary>
/// Sends a room's frozen results to the back end as the server-to-server call "match_submit_result" with the HTTP
/// key and no session. Posting runs on the thread pool, never under a room's lock, so the race never waits for it;
/// a post that fails is tried again <see cref="MatchServerOptions.ResultsRetries"/> times and then logged.
/// </summary>
public sealed class RaceResultPoster(MatchServerOptions options, ILogger<RaceResultPoster> logger) : IDisposable
{
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>Posts completed so far, applied or logged; tests wait on it.</summary>
    public int Completed => completed;

    private int completed;

    /// <summary>The results of the last race handed over, as they were posted.</summary>
    public MatchSubmitResultRequest? LastSubmitted { get; private set; }

    public void Submit(MatchSubmitResultRequest results)
    {
        ArgumentNullException.ThrowIfNull(results);
        LastSubmitted = results;
        _ = Task.Run(() => PostAsync(results));
    }

    public async Task PostAsync(MatchSubmitResultRequest results)
    {
        try
        {
            var address = options.ResultsBackendAddress ?? options.ResultsBackendAddressSource?.Invoke();
            if (address is null || string.IsNullOrEmpty(options.ResultsHttpKey))
            {
                logger.LogInformation("Race {Race}: no back end to post results to", results.RaceId);
                return;
            }
            var target = new Uri(address, "v2/rpc/" + NakamaConstant.Rpc.MatchSubmitResult + "?unwrap&http_key=" + Uri.EscapeDataString(options.ResultsHttpKey));
            var body = NakamaJson.Serialize(results);
            var delay = options.ResultsRetryDelay;
            for (var attempt = 0; ; attempt++)
            {
                var failure = await TryPostAsync(target, body);
                if (failure is null)
                    return;
                if (attempt >= options.ResultsRetries)
                {
                    logger.LogError("Race {Race}: results could not be posted after {Tries} tries: {Failure}", results.RaceId, attempt + 1, failure);
                    return;
                }
                await Task.Delay(delay);
                delay *= 2;
            }
        }
        finally
        {
            Interlocked.Increment(ref completed);
        }
    }

    /// <summary>Null when the back end took the results; else what went wrong, without the key.</summary>
    private async Task<string?> TryPostAsync(Uri target, string body)
    {
        try
        {
            using var content = new StringContent(body, Encoding.UTF8);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            using var answer = await http.PostAsync(target, content);
            return answer.IsSuccessStatusCode ? null : "HTTP " + (int)answer.StatusCode;
        }
        // A connection the back end resets at once surfaces as a bare socket error, not wrapped by the HTTP client:
        // it is a failed try like any other, never an escape past the retries and the log.
        catch (Exception exception) when (exception is HttpRequestException or TaskCanceledException or IOException or System.Net.Sockets.SocketException)
        {
            return exception.GetType().Name;
        }
    }

    public void Dispose() => http.Dispose();
}
