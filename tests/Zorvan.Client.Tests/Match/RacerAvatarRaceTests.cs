using Zorvan.Client.Tests.Race;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Tests.Match;

/// <summary>Two games racing: each shows both racers as their players' own dressed characters, read from the server's records.</summary>
public class RacerAvatarRaceTests
{
    private static readonly Dictionary<EquipmentSlotId, string> AnnasOutfit = new()
    {
        [EquipmentSlotId.EquipmentSlotIdUpper] = "cup0001",
        [EquipmentSlotId.EquipmentSlotIdShoes] = "cse0001",
    };

    [Fact]
    public void On_the_race_screen_each_game_shows_both_racers_as_their_own_characters_in_what_they_wear_and_runs_them()
    {
        using var world = MatchWorld.Start();
        var anna = world.NewGuest("Anna");
        var boris = world.NewGuest("Boris");
        RacerAvatars.Outfit(anna, "cha0002", [.. AnnasOutfit.Select(p => (p.Key, p.Value))]);
        RacerAvatars.Outfit(boris, "cha0003");
        using var pilot = RaceAutopilot.Engage(anna.Host);
        RaceSceneTests.StartRace(world, anna, boris);
        var players = new[] { anna, boris };
        world.RunUntil(() => players.All(viewer => players.All(p => RacerAvatars.IsDressed(viewer, p.UserId))), "every racer dressed in every game");

        foreach (var viewer in players)
        {
            // Anna is the fox in her top and shoes; Boris, who wears nothing, is the bear in its own parts.
            var fox = RacerAvatars.AssertDressedAs(viewer, anna.UserId, "cha0002", AnnasOutfit);
            RacerAvatars.AssertDressedAs(viewer, boris.UserId, "cha0003");
            // Shoes lift the body by their height, in every game alike.
            Assert.True(fox.BaseContainer!.LocalPosition.Y > 0, "the shoes lift the fox");
        }

        Assert.False(world.LogContains("could not be built"), "no racer fell back to the stand-in figure");

        // Anna's autopilot runs her racer; both games play the run on her body.
        world.RunUntil(() => players.All(viewer => RacerAvatars.RacerOf(viewer, anna.UserId)!.CharacterGraphic.Animator!
            .GetCurrentAnimatorStateInfo(0).IsName("Run")), "Anna's body running in both games");
        var standing = RacerAvatars.RacerOf(boris, boris.UserId)!.CharacterGraphic.Animator!.GetCurrentAnimatorStateInfo(0);
        Assert.True(standing.IsName("Idle") || standing.IsName("IdleMood"), "Boris stands");

        // Her body's run raises the footsteps her racer's sounds listen to, on the body's own relay.
        var relay = RacerAvatars.RacerOf(boris, anna.UserId)!.AvatarAnimationEventController!;
        Assert.True(relay.GameObject.Transform.IsChildOf(RacerAvatars.RacerOf(boris, anna.UserId)!.CharacterGraphic.avatarController!.Transform));
        var steps = 0;
        relay.footstep += () => steps++;
        world.RunUntil(() => steps >= 2, "Anna's footsteps in Boris's game");
    }
}
