using Grpc.Core;
using MessagePack;
using Zorvan.Shared.Chat;
using Zorvan.Streaming;
using Zorvan.Streaming.Server;

namespace Zorvan.LocalServer.Match;

/// <summary>The unary service "IChatService" of the sample chat: reports, of which only the length is logged, and an error on request.</summary>
public sealed class SampleChatService(ILogger<SampleChatService> logger) : ServiceBase<IChatService>, IChatService
{
    public UnaryResult<Nil> GenerateException(string? message)
    {
        logger.LogInformation("Chat service error requested ({Length} characters).", message?.Length ?? 0);
        throw new ReturnStatusException(StatusCode.Aborted, "The chat service failed this call on request.");
    }

    public UnaryResult<Nil> SendReportAsync(string? report)
    {
        if (report is { Length: > SampleChatLimits.MaxReportLength })
            throw MatchErrors.Invalid($"A report has at most {SampleChatLimits.MaxReportLength} characters.");
        logger.LogInformation("Chat report received ({Length} characters).", report?.Length ?? 0);
        return new(Nil.Default);
    }
}
