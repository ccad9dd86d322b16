using Zorvan.Shared;
using Zorvan.Streaming;
using Zorvan.Streaming.Server;

namespace Zorvan.LocalServer.Match;

/// <summary>The unary service "IGamingService": a liveness probe and the room list.</summary>
public sealed class GamingService(RoomRegistry registry) : ServiceBase<IGamingService>, IGamingService
{
    public UnaryResult<bool> IsConnectedAsync() => new(true);

    public UnaryResult<MatchInstanceData[]?> GetMatchListAsync(ListMatchRequest? request) => new(registry.List(request));
}
