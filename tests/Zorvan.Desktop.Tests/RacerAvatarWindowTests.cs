using System.Numerics;
using Zorvan.Client.Race;
using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.UI;
using Zorvan.LocalServer.Match;
using Zorvan.Shared;
using Zorvan.Shared.Nakama;
using Zorvan.Testing;

namespace Zorvan.Desktop.Tests;

/// <summary>
/// Racers drawn as their players' dressed characters in a real 1280 x 720 window against both local servers: the
/// player (the fox in the starting top) walks into the park beside another real account's dragon (avatar-park.png),
/// opens a waiting room that account joins (avatar-waiting-room.png) and starts the race, whose start is saved with
/// both characters on the line (avatar-race-start.png). The other account has a record on the back end and a seat on
/// the match server, without a game of its own.
/// </summary>
public class RacerAvatarWindowTests
{
    private static readonly string[] Pictures = ["avatar-park.png", "avatar-waiting-room.png", "avatar-race-start.png"];

    [WindowFact]
    public void The_park_the_waiting_room_and_the_race_start_draw_two_dressed_characters() =>
        WindowProcess.Run<RacerAvatarWindowTests>(nameof(Journey));

    public void Journey()
    {
        using var journey = WindowJourney.BeginWithMatchServer("avatars", Pictures);
        var other = Task.Run(() => Account(journey.Backend.Port, "Kanya", "cha0006")).GetAwaiter().GetResult();
        journey.Preferences.SetInt(Banner.ShowBannerKey, 1);
        var probe = new AvatarProbe(journey.Engine, journey.Paths, journey.Match!.Registry, other);
        journey.StartGame(probe);

        var failure = journey.RunWindow("racer avatars window test");

        Assert.Null(failure);
        Assert.True(probe.Finished, $"The journey stopped at {probe.Where}: " + journey.LastLines(15));
        Assert.Equal(Pictures.Length, probe.Checked);
        foreach (var path in journey.Paths)
        {
            var picture = Texture.Decode(File.ReadAllBytes(path), path);
            Assert.Equal((1280, 720), (picture.Width, picture.Height));
        }
    }

    /// <summary>A real account on the back end with its first character, made through the game's own server call.</summary>
    private static async Task<(string Id, string Name)> Account(int port, string name, string characterId)
    {
        var client = new Nakama.Client("http", "127.0.0.1", port, "defaultkey");
        var session = await client.AuthenticateDeviceAsync(Guid.NewGuid().ToString(), null, true);
        await client.UpdateAccountAsync(session, name.ToLowerInvariant() + Guid.NewGuid().ToString("N")[..4], name);
        await client.RpcAsync(session, NakamaConstant.Rpc.PlayerCreate, NakamaJson.Serialize(new CreatePlayerRequest { CharacterId = characterId }));
        return (session.UserId, name);
    }

    private sealed class AvatarProbe(EngineHost engine, string[] paths, RoomRegistry registry, (string Id, string Name) other)
        : WindowScript(engine, paths, 12000)
    {
        private RoomMember? seated;

        /// <summary>Pictures whose scene showed both characters dressed when they were saved.</summary>
        public int Checked { get; private set; }

        protected override IEnumerable<WindowStep> Steps() =>
        [
            On("SignIn", g => Find<TitleScene>() is { Setup.IsCompleted: true } && Uncovered(g), (g, d) => Pending = SignInAsync(g)),
            On("OpenMainMenu", _ => Pending is { IsCompletedSuccessfully: true }, (g, d) => g.SceneNavigator.Next(SceneNavigator.SceneState.MainGame)),
            On("OpenPark", g => Find<MainGameScene>() is { IsReady: true } && Uncovered(g) && Since > 30, (g, d) =>
            {
                var (walker, _) = registry.EnterPark(new SilentHubReceiver(), other.Id, new EnterParkRequest { UserId = other.Id, DisplayName = other.Name });
                seated = walker;
                d.Click(Find<MainGameScene>()!.ParkButton!.GameObject);
            }),
            // The other walker stands beside the player, turned a little towards the camera.
            On("StandBesideInPark", g => Find<ParkLobbyScene>() is { IsReady: true } && Uncovered(g) && BothDressed(g),
                (g, d) => StandBeside(g.GamingNetworkManager.PlayerEntity!, 1.6f)),
            On("SavePark", _ => Since > 120, (g, d) =>
            {
                Save(0, g);
                d.Click(Find<ParkLobbyScene>()!.Header!.BackButton!.GameObject);
                registry.Leave(seated!);
            }),
            On("OpenRoomList", g => Find<MainGameScene>() is { IsReady: true } && Uncovered(g) && Since > 30, (g, d) => g.SceneNavigator.Next(SceneNavigator.SceneState.RunningRoom)),
            On("CreateRoom", g => Find<RunningRoomScene>() is { IsReady: true } && Uncovered(g) && Since > 20, (g, d) =>
                Pending = Find<RunningRoomScene>()!.CreateMatchAsync(new MatchSettingData { RoomName = "Ploy's dash", GameMode = GameMode.GameModeSolo, StageId = "stage0002" })),
            On("SeatOther", g => Find<GameLobbyScene>() is { IsReady: true } && Uncovered(g), (g, d) =>
            {
                var network = g.GamingNetworkManager;
                var (member, _) = registry.Join(new SilentHubReceiver(), other.Id, new JoinMatchRequest { RoomId = network.RoomId, UserId = other.Id, DisplayName = other.Name });
                member.Data.IsReady = true;
                seated = member;
                // The seat loads the stage the moment the race begins loading, as a game of its own would.
                network.OnMatchStart += () => member.Data.IsLoadingDone = true;
            }),
            On("StandBesideInRoom", g => BothDressed(g) && Since > 30, (g, d) => StandBeside(g.GamingNetworkManager.PlayerEntity!, 1.8f)),
            On("SaveWaitingRoom", _ => Since > 120, (g, d) =>
            {
                Save(1, g);
                Pending = g.GamingNetworkManager.SentStartMatchAsync();
            }),
            On("StandBesideAtStart", g => Find<GameScene>() is { Stage: not null, IsPlayingCountDown: true } && g.SceneNavigator.LoadingBar is null && BothDressed(g),
                (g, d) => StandBeside(g.GamingNetworkManager.PlayerEntity!, 1.6f)),
            On("SaveRaceStart", _ => Since > 60, (g, d) => Save(2, g)),
        ];

        private static async Task SignInAsync(GameManager game)
        {
            await WindowSignIn.NewPlayerAsync(game, "Ploy", "cha0002");
            var save = game.SaveManager;
            var top = save.Items.First(i => i.ItemId == "cup0001");
            save.ReceiveCommonResponse(await game.NakamaService.RpcEquipEquipment(new EquipRequest
            {
                InstanceId = top.InstanceId, ItemId = top.ItemId, CharacterId = "cha0002", SlotId = EquipmentSlotId.EquipmentSlotIdUpper,
            }));
        }

        /// <summary>The seated account's racer, placed by the server beside the player's and facing the same way.</summary>
        private void StandBeside(PlayerEntity own, float offset)
        {
            var transform = own.Transform;
            var right = Vector3.Transform(Vector3.UnitX, transform.Rotation);
            seated!.Data.Transform = new TransformData { Position = transform.Position - (right * offset), Rotation = transform.Rotation };
        }

        /// <summary>Both racers of this game wear their own character's body (no stand-in, no fallback).</summary>
        private bool BothDressed(GameManager game)
        {
            var racers = Engine.Components.Of<CharacterEntity>();
            var dressed = 0;
            for (var i = 0; i < racers.Count; i++)
            {
                var graphic = racers[i].CharacterGraphic;
                if (graphic.avatarController is { DressCount: > 0 } avatar && ReferenceEquals(graphic.ShownModel, avatar.GameObject)
                    && avatar.CharacterId == (racers[i].IsSelf ? "cha0002" : "cha0006"))
                {
                    dressed++;
                }
            }

            return dressed == 2 && game.SaveManager.CurrentCharacterId == "cha0002";
        }

        /// <summary>Saves the picture, counting it when both racers were dressed as it was taken.</summary>
        private void Save(int index, GameManager game)
        {
            if (BothDressed(game))
            {
                Checked++;
            }

            Save(index);
        }
    }
}
