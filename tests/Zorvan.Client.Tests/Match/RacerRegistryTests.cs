/*
 * Asks the hub twice for the same unlisted player before any frame runs, then empties the registry
 * and checks that the racers are gone from the hub, the host's components and life.
 */
using Zorvan.Engine;
using Zorvan.Shared;

namespace Zorvan.Client.Tests.Match;

/// <summary>Racers are made once per player and all of them go when the registry is emptied.</summary>
public class RacerRegistryTests
{
    [Fact]
    public void A_racer_asked_for_twice_while_loading_is_made_once_and_emptying_removes_racers_the_match_does_not_list()
    {
        using var world = MatchWorld.Start();
        var a = world.NewGuest("Anna");
        world.OpenRoom(a);
        var stranger = new PlayerInstanceData { Id = 4242, NakamaId = "not-in-this-room", DisplayName = "Stranger" };
        Entity? first = null;
        Entity? second = null;
        a.Do(() =>
        {
            // Both calls sit in one action, so the second arrives before the world has run on to
            // finish the first.
            Keep(a.Hub.CreateEntity(stranger), made => first = made);
            Keep(a.Hub.CreateEntity(stranger), made => second = made);
        });
        world.RunUntil(() => first is not null && second is not null, "the stranger's racer");

        Assert.Same(first, second);
        Assert.Equal(1, a.Host.Components.Of<RemotePlayerEntity>().Count);
        var racers = a.Hub.Entities.Values.ToArray();
        // Anna's own racer and the stranger's.
        Assert.Equal(2, racers.Length);

        a.Do(() => a.Network.DestroyCharactersNotDisconnected());
        world.Step();
        Assert.Empty(a.Hub.Entities);
        Assert.All(racers, racer => Assert.False(racer.IsAlive()));
        Assert.Equal(0, a.Host.Components.Of<CharacterEntity>().Count);
    }

    /// <summary>
    /// The continuation is posted to the caller's synchronization context, so this must be called
    /// inside Do, where that context is current.
    /// </summary>
    private static void Keep(Task<Entity> making, Action<Entity> keep) =>
        making.ContinueWith(done => keep(done.Result), TaskScheduler.FromCurrentSynchronizationContext());
}
