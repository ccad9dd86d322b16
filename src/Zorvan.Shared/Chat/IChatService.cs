using MessagePack;
using Zorvan.Streaming;

namespace Zorvan.Shared.Chat;

/// <summary>The sample chat's unary calls, which need no hub connection.</summary>
public interface IChatService : IService<IChatService>
{
    UnaryResult<Nil> GenerateException(string? message);

    UnaryResult<Nil> SendReportAsync(string? report);
}
