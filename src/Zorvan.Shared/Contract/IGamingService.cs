using Zorvan.Streaming;

namespace Zorvan.Shared;

/// <summary>The match server's unary calls, which need no hub connection.</summary>
public interface IGamingService : IService<IGamingService>
{
    UnaryResult<bool> IsConnectedAsync();

    UnaryResult<MatchInstanceData[]?> GetMatchListAsync(ListMatchRequest? request);
}
