using System.Diagnostics;
using System.Text;

namespace Zorvan.LocalServer.Http;

/// <summary>
/// One information line per request, in place of the host's own request logging: the socket takes its session token
/// in the query string and server-to-server calls their key, so those values are written as "***".
/// </summary>
public sealed class RequestLogMiddleware(RequestDelegate next, ILogger<RequestLogMiddleware> logger)
{
    /// <summary>The host's request lines, which carry the raw query string; kept to warnings and above.</summary>
    public const string HostRequestCategory = "Microsoft.AspNetCore.Hosting.Diagnostics";

    private static readonly HashSet<string> SecretParameters = new(StringComparer.OrdinalIgnoreCase) { "token", "refresh_token", "http_key" };

    public async Task InvokeAsync(HttpContext context)
    {
        if (!logger.IsEnabled(LogLevel.Information))
        {
            await next(context);
            return;
        }
        var started = Stopwatch.GetTimestamp();
        var target = context.Request.Path + Redact(context.Request.QueryString.Value);
        try
        {
            await next(context);
        }
        finally
        {
            logger.LogInformation("{Method} {Target} answered {Status} in {Elapsed:0} ms", context.Request.Method, target,
                context.Response.StatusCode, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
    }

    /// <summary>The query string with the values of secret parameters replaced, the rest as sent.</summary>
    public static string Redact(string? query)
    {
        if (string.IsNullOrEmpty(query)) return "";
        var text = new StringBuilder(query.Length);
        foreach (var part in query.TrimStart('?').Split('&'))
        {
            text.Append(text.Length == 0 ? '?' : '&');
            var equals = part.IndexOf('=');
            var name = Uri.UnescapeDataString(equals < 0 ? part : part[..equals]);
            text.Append(equals >= 0 && SecretParameters.Contains(name) ? part[..(equals + 1)] + "***" : part);
        }
        return text.ToString();
    }
}
