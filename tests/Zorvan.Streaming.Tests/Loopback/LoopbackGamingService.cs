using Grpc.Core;
using Zorvan.Shared;
using Zorvan.Streaming.Server;

namespace Zorvan.Streaming.Tests.Loopback;

/// <summary>A minimal match service: always reachable, one room per query, 404 a missing room.</summary>
public sealed class LoopbackGamingService : ServiceBase<IGamingService>, IGamingService
{
    public UnaryResult<bool> IsConnectedAsync() => true;

    public UnaryResult<MatchInstanceData[]?> GetMatchListAsync(ListMatchRequest? request) =>
        request?.RoomTicket == 404
            ? throw new ReturnStatusException(StatusCode.NotFound, "no room 404")
            : new MatchInstanceData[] { new() { RoomName = request?.RoomName, RoomTicket = request?.RoomTicket ?? 0 } };
}
