using System.Numerics;

namespace Zorvan.Client.Tests.Match;

/// <summary>Ready and start: every game makes its racers, the own one sends and the others follow the server.</summary>
public class RaceStartTests
{
    [Fact]
    public void After_the_start_each_game_drives_its_own_racer_and_follows_the_others_from_the_echo()
    {
        using var world = MatchWorld.Start();
        var (a, b) = world.TwoInARoom();
        var started = new Dictionary<string, int> { ["Anna"] = 0, ["Boris"] = 0 };
        a.Network.OnMatchStart += () => started["Anna"]++;
        b.Network.OnMatchStart += () => started["Boris"]++;

        b.Await(() => b.Network.SentPlayerReady());
        a.Await(() => a.Network.SentStartMatchAsync());
        world.RunUntil(() => started.Values.All(count => count == 1), "the match start in both games");
        // A race under way cannot be sent back to the lobby: the server's refusal reaches the caller.
        var early = a.Start(() => a.Network.BackToLobbyAsync());
        world.RunUntil(() => early.IsCompleted, "the refused return");
        Assert.IsType<Grpc.Core.RpcException>(early.Exception?.InnerException);

        // The race screen makes its racers afresh.
        foreach (var player in new[] { a, b })
        {
            // Racers fall without ground under them: each game stands them on a floor of its own.
            player.Do(() => FlatTestScene.BuildCourse());
            player.Do(() => player.Network.DestroyCharactersNotDisconnected());
            Assert.Empty(player.Hub.Entities);
            player.Await(() => player.Network.CreateAllPlayerCharactersAsync());
        }

        var aId = a.Network.PlayerEntityData!.Id;
        var bId = b.Network.PlayerEntityData!.Id;
        foreach (var (player, own, other) in new[] { (a, aId, bId), (b, bId, aId) })
        {
            var local = Assert.IsType<PlayerEntity>(player.Hub.Entities[own]);
            Assert.Same(local, player.Network.PlayerEntity);
            Assert.Same(player.Hub, local.GamingHubClient);
            var remote = Assert.IsType<RemotePlayerEntity>(player.Hub.Entities[other]);
            Assert.Null(remote.GamingHubClient);
        }

        // The waiting room's spawn point moves the own racer and keeps its facing.
        var facing = Quaternion.CreateFromYawPitchRoll(1.2f, 0, 0);
        var spawn = new Zorvan.Engine.GameObject("Spawn").Transform;
        spawn.Position = new Vector3(3, 0, 7);
        spawn.Rotation = Quaternion.Identity;
        a.Do(() =>
        {
            a.Network.PlayerObject!.Transform.Rotation = facing;
            a.Network.SetPlayerLocationAtStart(spawn);
        });
        Assert.Equal(facing, a.Network.PlayerObject!.Transform.Rotation);
        b.Do(() => b.Network.PlayerObject!.Transform.Position = new Vector3(-2, 1, 4));
        // Each racer settles on its floor where its own game put it, and the other game shows it there.
        world.RunUntil(() => Flat(a.Network.PlayerObject!.Transform.Position) == new Vector2(3, 7)
            && Flat(b.Network.PlayerObject!.Transform.Position) == new Vector2(-2, 4)
            && b.Hub.Entities[aId].Transform.Position == a.Network.PlayerObject!.Transform.Position
            && a.Hub.Entities[bId].Transform.Position == b.Network.PlayerObject!.Transform.Position
            && b.Network.PlayerObject!.Transform.Position.Y < 0.1f, "each racer where its own game put it");
        Assert.Equal(0, a.Network.PlayerEntity!.FailCount + b.Network.PlayerEntity!.FailCount);
    }

    private static Vector2 Flat(Vector3 position) => new(position.X, position.Z);
}
