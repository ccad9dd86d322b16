using System.Text.Json.Nodes;

namespace Zorvan.LocalServer.Http;

/// <summary>
/// Turns refusals into the real server's error bodies. Only true faults become a 500: the client retries 5xx answers,
/// which would repeat a server call that had already been refused.
/// </summary>
public sealed class ApiErrorMiddleware(RequestDelegate next, ILogger<ApiErrorMiddleware> logger)
{
    public async Task InvokeAsync(HttpContext context)
    {
        try
        {
            await next(context);
        }
        catch (ApiException refusal) when (!context.Response.HasStarted)
        {
            await WriteErrorAsync(context, refusal.Code, refusal.Message);
        }
        catch (BadHttpRequestException bad) when (!context.Response.HasStarted)
        {
            await WriteErrorAsync(context, GrpcCode.InvalidArgument, bad.Message);
        }
        catch (Exception fault) when (!context.Response.HasStarted && fault is not OperationCanceledException)
        {
            logger.LogError(fault, "Request {Method} {Path} failed", context.Request.Method, context.Request.Path);
            await WriteErrorAsync(context, GrpcCode.Internal, "Internal server error.");
        }
    }

    public static Task WriteErrorAsync(HttpContext context, GrpcCode code, string message)
    {
        var body = new JsonObject();
        // The RPC handler also names the error object; the gateway's bodies carry only code and message.
        if (context.Request.Path.StartsWithSegments("/v2/rpc")) body["error"] = new JsonObject();
        body["message"] = message;
        body["code"] = (int)code;
        context.Response.StatusCode = code.HttpStatus();
        return ApiResults.WriteAsync(context, body);
    }
}
