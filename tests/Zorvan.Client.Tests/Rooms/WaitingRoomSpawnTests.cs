/*
 * Checks where characters stand, in the waiting room and in the park, and where the name and crown
 * over a head are drawn. Each check is repeated in every viewer's own game, since each game keeps
 * its own entities and camera. The tests wait until the expected characters or marks exist, let
 * the world run on so that movement can end, and then measure: Spots and Ground for distances on
 * the floor, OnScreen and Centre for comparing a projected world point with a drawn element.
 */
using System.Numerics;
using Zorvan.Client.Tests.Match;
using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.UI;
using State = Zorvan.Client.Core.SceneNavigator.SceneState;

namespace Zorvan.Client.Tests.Rooms;

/// <summary>Where the members of a waiting room and the park's walkers stand, and what stands over their heads, in every game, against both local servers.</summary>
public class WaitingRoomSpawnTests
{
    /// <summary>
    /// Drops the height, so two characters stacked on one another measure about 0 apart and fail
    /// the distance checks.
    /// </summary>
    private static float Ground(Vector3 offset) => new Vector2(offset.X, offset.Z).Length();

    /// <summary>Every character this game shows, with the spots of the others.</summary>
    private static Vector3[] Spots(LobbyPlayer viewer) =>
        [.. viewer.Client.Hub.Entities.Values.OfType<CharacterEntity>().Select(c => c.Transform.Position)];

    private static void AssertApartOnThePlatform(LobbyPlayer[] everyone)
    {
        foreach (var viewer in everyone)
        {
            var spots = Spots(viewer);
            // A missing or surplus character fails here first, before the pairs are compared.
            Assert.Equal(everyone.Length, spots.Length);
            // On the platform's floor, not on someone's head.
            Assert.All(spots, spot => Assert.InRange(spot.Y, -0.1f, 0.2f));
            for (var i = 0; i < spots.Length; i++)
            {
                // Starting after i compares each pair once and no spot with itself, which would
                // measure 0: three spots give 0-1, 0-2 and 1-2.
                for (var j = i + 1; j < spots.Length; j++)
                {
                    Assert.True(Ground(spots[i] - spots[j]) > 1.5f, $"{viewer.Name} sees two characters at {spots[i]} and {spots[j]}");
                }
            }
        }
    }

    [Fact]
    public void Members_stand_apart_on_the_platform_s_spawn_points_and_a_late_comer_takes_a_free_one()
    {
        using var world = MatchWorld.Start();
        var a = LobbyPlayer.Open(world, "Anna");
        var b = LobbyPlayer.Open(world, "Boris");
        var c = LobbyPlayer.Open(world, "Cleo");
        a.CreateRoom();
        b.Join(a);
        c.Join(a);
        var everyone = new[] { a, b, c };
        // Rows and characters are waited for separately, because a member can be listed before the
        // character is there.
        world.RunUntil(() => everyone.All(p => p.Members.Rows.Count == 3 && Spots(p).Length == 3), "three characters in every game");
        world.Run(2);
        AssertApartOnThePlatform(everyone);
        var points = a.Lobby.StageLobby!.SpawnPoints;
        Assert.Equal(8, points.Count);
        // The room's creator stands on the first point exactly, as her own game holds her
        // position; there is no tolerance here.
        Assert.Equal(points[0].Position, a.Client.Network.PlayerEntity!.Transform.Position);

        // Boris leaves; Dora takes the seat after Cleo's in the list, whose point Cleo still stands on: she takes a free one.
        b.Tap(b.Lobby.Header!.BackButton);
        world.RunUntil(() => b.Navigator == State.RunningRoom, "Boris on the room list");
        var d = LobbyPlayer.Open(world, "Dora");
        d.Join(a);
        var now = new[] { a, c, d };
        // The count must be exactly three: Boris's character left over beside Dora's would make
        // four and keep the wait going.
        world.RunUntil(() => now.All(p => p.Members.Rows.Count == 3 && Spots(p).Length == 3), "Dora's character in every game");
        world.Run(2);
        AssertApartOnThePlatform(now);
    }

    [Fact]
    public void Walkers_entering_the_park_arrive_apart_on_its_ground()
    {
        using var world = MatchWorld.Start();
        var walkers = new[] { LobbyPlayer.OnMainMenu(world, "Anna"), LobbyPlayer.OnMainMenu(world, "Boris"), LobbyPlayer.OnMainMenu(world, "Cleo") };
        foreach (var walker in walkers)
        {
            walker.Tap(walker.List.Find<MainGameScene>()!.ParkButton);
            // Each walker is ready in the park before the next one taps, so they enter one after
            // another.
            world.RunUntil(() => walker.List.Find<ParkLobbyScene>() is { IsReady: true } && walker.List.IsUncovered, walker.Name + " in the park");
        }

        world.RunUntil(() => walkers.All(p => Spots(p).Length == 3), "three characters in every park");
        world.Run(2);
        foreach (var viewer in walkers)
        {
            var spots = Spots(viewer);
            // On the plaza, not on someone's head.
            Assert.All(spots, spot => Assert.InRange(spot.Y, -0.1f, 0.3f));
            for (var i = 0; i < spots.Length; i++)
            {
                for (var j = i + 1; j < spots.Length; j++)
                {
                    Assert.True(Ground(spots[i] - spots[j]) > 1.5f, $"{viewer.Name} sees two walkers at {spots[i]} and {spots[j]}");
                }
            }
        }
    }

    [Fact]
    public void Names_and_the_crown_keep_their_size_and_stay_over_the_heads_when_the_host_turns_and_walks_up_to_a_guest_s_camera()
    {
        using var world = MatchWorld.Start();
        var a = LobbyPlayer.Open(world, "Anna");
        var b = LobbyPlayer.Open(world, "Boris");
        a.CreateRoom();
        b.Join(a);
        var both = new[] { a, b };
        world.RunUntil(() => both.All(v => v.StatusOf(a) is { LeaderUi.IsShown: true }), "the crown over Anna in both games");

        // Anna turns round and walks to the front edge, a few steps in front of Boris's camera.
        using (new ParkJourneyTests.StickHold(a.Client.Host, new Vector2(0.29f, -0.96f)))
        {
            world.Run(1);
        }

        // A second without the stick, so that Anna and the cameras can come to rest before
        // anything is measured.
        world.Run(1);
        foreach (var viewer in both)
        {
            var ui = UiSystem.For(viewer.Client.Host);
            // Brings the layout up to date in the viewer's game, so the corners read below belong
            // to the present positions.
            viewer.Client.Do(() => ui.UpdateLayout(ui.ScreenSize));
            // Each is drawn where the point straight over her head at its height falls on the screen, the crown over the name.
            var anna = viewer.Client.Hub.Entities.Values.OfType<CharacterEntity>().Single(c => c.PlayerData?.NakamaId == a.UserId).Transform.Position;
            var name = NameOf(viewer, a);
            var crown = viewer.StatusOf(a)!.LeaderUi!.GetComponent<Canvas>()!;
            foreach (var (what, canvas) in new[] { ("name", name), ("crown", crown) })
            {
                // X and Z come from the character and only the height from the canvas, so a canvas
                // that drifted sideways off her head shows up as a gap, while its height is not
                // judged here.
                var over = anna with { Y = canvas.WorldAnchor.Y };
                var expected = OnScreen(viewer, over);
                var drawn = Centre((RectTransform)canvas.Transform);
                Assert.True(Vector2.Distance(expected, drawn) < 6, $"{viewer.Name} sees Anna's {what} at {drawn}, not over her head at {expected}");
            }

            Assert.True(Centre((RectTransform)crown.Transform).Y > Centre((RectTransform)name.Transform).Y, "the crown over the name");
        }

        // Nearer to Boris's camera than his own character, her name is drawn no bigger than his.
        var near = NameOf(b, a);
        var own = NameOf(b, b);
        // The limit is one-sided with a tenth of leeway: against an own name at 1.0, hers may
        // reach 1.1 or be any amount smaller.
        Assert.True(near.ScaleFactor <= own.ScaleFactor * 1.1f, $"Anna's name at {near.ScaleFactor} against Boris's own at {own.ScaleFactor}");
    }

    /// <summary>
    /// Matches by account id, so it serves the viewer's own character as well as the others, then
    /// climbs from the name text to the canvas that carries it.
    /// </summary>
    private static Canvas NameOf(LobbyPlayer viewer, LobbyPlayer member) =>
        viewer.Client.Hub.Entities.Values.OfType<CharacterEntity>().Single(c => c.PlayerData?.NakamaId == member.UserId).characterNameText!.GetComponentInParent<Canvas>()!;

    private static Vector2 OnScreen(LobbyPlayer viewer, Vector3 world)
    {
        var camera = RenderWorld.Of(viewer.Client.Host).MainCamera!;
        // This has to be the size the viewer's UI is laid out for, or the projected point and the
        // drawn centre would be in different units.
        var surface = camera.SurfaceSize(new ScreenSize(1280, 720));
        var point = camera.GetViewProjection(surface).WorldToScreenPoint(world);
        // The projected point counts Y down from the top, the UI corners count up from the bottom:
        // on a surface 720 high, 200 becomes 520.
        return new Vector2(point.X, surface.Height - point.Y);
    }

    private static Vector2 Centre(RectTransform rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        // The midpoint of two opposite corners is the centre: (100, 40) and (180, 60) give (140,
        // 50).
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }
}
