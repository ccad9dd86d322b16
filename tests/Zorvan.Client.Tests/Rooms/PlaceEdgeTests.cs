using System.Numerics;
using Zorvan.Client.Tests.Match;

namespace Zorvan.Client.Tests.Rooms;

/// <summary>
/// A walker holds the stick towards every edge and corner of the waiting room's platform and of the park, one after
/// another, against both local servers: each time it reaches the edge and, a second after letting go, still stands on
/// the place's floor inside its bounds.
/// </summary>
public class PlaceEdgeTests
{
    private static readonly Vector2[] Pushes =
    [
        new(0, 1), new(1, 1), new(1, 0), new(1, -1), new(0, -1), new(-1, -1), new(-1, 0), new(-1, 1),
    ];

    private static Vector3 Walker(LobbyPlayer player) => player.Client.Network.PlayerEntity!.Transform.Position;

    /// <summary>Pushes towards each edge in turn; returns the farthest reach from the place's middle on the ground.</summary>
    private static float PushEveryEdge(MatchWorld world, LobbyPlayer player, double seconds, Func<Vector3, string?> outside)
    {
        var farthest = 0f;
        foreach (var push in Pushes)
        {
            using (new ParkJourneyTests.StickHold(player.Client.Host, Vector2.Normalize(push)))
            {
                world.Run(seconds);
            }
            world.Run(1);
            var at = Walker(player);
            farthest = MathF.Max(farthest, new Vector2(at.X, at.Z).Length());
            Assert.True(outside(at) is null, $"after pushing {push} the walker stands at {at}: {outside(at)}");
        }
        return farthest;
    }

    [Fact]
    public void A_member_pushing_against_every_edge_of_the_waiting_room_stays_on_its_platform()
    {
        using var world = MatchWorld.Start();
        var host = LobbyPlayer.Open(world, "Anna");
        host.CreateRoom();
        world.Run(1);

        // The platform is 9 by 6 with its step of 1 in front (towards -z), its floor at 0 and the step's at -0.4.
        var reach = PushEveryEdge(world, host, 2.5, at =>
            at.Y < -0.5f ? "below the platform's floor" :
            MathF.Abs(at.X) > 4.5f ? "beside the platform" :
            at.Z is > 3f or < -3.9f ? "before or behind the platform" : null);
        Assert.True(reach > 4f, $"the walker only got {reach} from the middle: it never reached the corners");
    }

    [Fact]
    public void A_walker_pushing_against_every_edge_of_the_park_stays_inside_its_fence()
    {
        using var world = MatchWorld.Start();
        var walker = LobbyPlayer.OnMainMenu(world, "Anna");
        walker.Tap(walker.List.Find<MainGameScene>()!.ParkButton);
        world.RunUntil(() => walker.List.Find<ParkLobbyScene>() is { IsReady: true } && walker.List.IsUncovered, "Anna in the park");
        world.Run(1);

        // The park's walls make an eight-sided ring 18 from its middle across each side.
        var reach = PushEveryEdge(world, walker, 5, at =>
        {
            if (at.Y < -0.2f)
            {
                return "below the lawn";
            }
            for (var k = 0; k < 8; k++)
            {
                var a = k * MathF.PI / 4;
                if (at.X * MathF.Sin(a) + at.Z * MathF.Cos(a) > 18f)
                {
                    return $"beyond the wall facing {k * 45} degrees";
                }
            }
            return null;
        });
        Assert.True(reach > 15f, $"the walker only got {reach} from the middle: it never reached the fence");
    }
}
