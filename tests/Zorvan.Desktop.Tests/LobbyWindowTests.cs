using System.Numerics;
using Nakama;
using Zorvan.Engine;
using Zorvan.Engine.Input;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.UI;
using Zorvan.LocalServer.Match;
using Zorvan.Shared;
using Zorvan.Shared.Nakama;
using Zorvan.Testing;

namespace Zorvan.Desktop.Tests;

/// <summary>
/// The waiting room and the park in a real 1280 x 720 window against both local servers in the same process: the
/// room as its host with a second member, both side-menu tabs, the room as a guest of another host with its locked
/// settings, and the park with a second walker; the room and the park in English too. The other members are real back-end accounts seated on the match
/// server without a game of their own.
/// </summary>
[Trait(WindowTier.Length, WindowTier.Long)]
public class LobbyWindowTests
{
    private const string Secret = "lobby-window-signing-secret";

    private static readonly string[] Pictures =
    [
        "lobby-host.png", "lobby-host-members.png", "lobby-host-settings.png", "lobby-guest.png", "lobby-guest-settings.png", "park-two.png",
        "lobby-host-walked.png", "lobby-host-en.png", "park-two-en.png",
    ];

    [WindowFact]
    public void The_waiting_room_as_host_and_guest_its_two_tabs_and_the_park_with_two_characters_draw() =>
        WindowProcess.Run<LobbyWindowTests>(nameof(Journey));

    public void Journey()
    {
        using var journey = WindowJourney.BeginWithMatchServer("lobby", Pictures);
        var registry = journey.Match!.Registry;
        var port = journey.Backend.Port;
        var others = Task.Run(() => Task.WhenAll(Account(port, "Kanya", "cha0003"), Account(port, "Mali", "cha0005"), Account(port, "Somchai", "cha0004"))).GetAwaiter().GetResult();
        var guestRoom = SeatHost(registry, others[1]);
        journey.Preferences.SetInt(Banner.ShowBannerKey, 1);
        var probe = new LobbyProbe(journey.Engine, journey.Paths, registry, others, guestRoom);
        journey.StartGame(probe);

        var failure = journey.RunWindow("waiting room window test");

        Assert.Null(failure);
        Assert.True(probe.Finished, $"The journey stopped at {probe.Where}: " + journey.LastLines());
        // Ploy the fox and Kanya the bear, each as the character the account picked.
        Assert.Equal(new string?[] { "cha0002", "cha0003" }, probe.MemberPictures);
        foreach (var path in journey.Paths)
        {
            var picture = Texture.Decode(File.ReadAllBytes(path), path);
            Assert.Equal((1280, 720), (picture.Width, picture.Height));
        }

        // The sky above the stage is drawn behind the screen, not a flat backdrop: its top and its middle differ.
        var host = Texture.Decode(File.ReadAllBytes(journey.Paths[0]), journey.Paths[0]);
        Assert.NotEqual(PictureColours.Average(host, new Vector3(640, 130, 0)), PictureColours.Average(host, new Vector3(640, 470, 0)));

        // Round the platform and across the park a garden shows, not a flat backdrop or a bare lawn: above the
        // characters, between the header and the platform's back, many colours (leaves, trunks, blossom, fence, lamps).
        var gardens = new[] { (0, "waiting room"), (7, "English waiting room"), (5, "park"), (8, "English park") }.Select(p =>
            (p.Item2, Colours: PictureColours.DistinctColours(Texture.Decode(File.ReadAllBytes(journey.Paths[p.Item1]), journey.Paths[p.Item1]), 340, 100, 1200, 300)))
            .ToList();
        Assert.True(gardens.All(g => g.Colours >= 16), "colours behind the characters: " + string.Join(", ", gardens.Select(g => $"{g.Item1} {g.Colours}")));
        var thaiRoom = Texture.Decode(File.ReadAllBytes(journey.Paths[0]), journey.Paths[0]);
        var englishRoom = Texture.Decode(File.ReadAllBytes(journey.Paths[7]), journey.Paths[7]);
        Assert.NotEqual(PictureColours.Average(thaiRoom, new Vector3(130, 52, 0)), PictureColours.Average(englishRoom, new Vector3(130, 52, 0)));
    }

    /// <summary>A real account on the back end, named as a player would name it, that has chosen its first character.</summary>
    private static async Task<(string Id, string Name)> Account(int port, string name, string characterId)
    {
        var client = new Nakama.Client("http", "127.0.0.1", port, "defaultkey");
        var session = await client.AuthenticateDeviceAsync(Guid.NewGuid().ToString(), null, true);
        await client.UpdateAccountAsync(session, name.ToLowerInvariant() + Guid.NewGuid().ToString("N")[..4], name);
        // The first-character screen names the character in the account's picture before making it.
        await client.UpdateAccountAsync(session, null, null, characterId);
        await client.RpcAsync(session, NakamaConstant.Rpc.PlayerCreate, NakamaJson.Serialize(new CreatePlayerRequest { CharacterId = characterId }));
        return (session.UserId, name);
    }

    private static Guid SeatHost(RoomRegistry registry, (string Id, string Name) host)
    {
        var (member, (room, _)) = registry.Create(new SilentHubReceiver(), host.Id, new CreateMatchRequest
        {
            UserId = host.Id, DisplayName = host.Name, RoomName = "Mali's sprint", GameMode = GameMode.GameModeSolo, StageId = "stage0005", MaxPlayer = 6,
        });
        Stand(member, 1.8f);
        return room!.RoomId;
    }

    private static void Stand(RoomMember member, float x) => Stand(member, new Vector3(x, 0, 0.6f));

    private static void Stand(RoomMember member, Vector3 spot) => member.Data.Transform = new TransformData { Position = spot };

    /// <summary>Where a member's own game would stand it: on the first standing point of the platform nobody stands on.</summary>
    private static Vector3 FreeSpot(GameLobbyScene lobby, GameManager game) =>
        lobby.StageLobby!.FreeSpawnPoint(1, [game.GamingNetworkManager.PlayerEntity!.Transform.Position]).Position;

    private sealed class LobbyProbe(EngineHost engine, string[] paths, RoomRegistry registry, (string Id, string Name)[] others, Guid guestRoom)
        : WindowScript(engine, paths, 12000)
    {
        private GameLobbyScene Lobby => Find<GameLobbyScene>()!;

        /// <summary>The first two pictures of the host's member row when the host's picture was taken.</summary>
        public string?[] MemberPictures { get; private set; } = [];

        private Gamepad Stick => InputSystem.Of(Engine).Devices.OnScreenGamepad;

        protected override IEnumerable<WindowStep> Steps() =>
        [
            On("SignIn", g => Find<TitleScene>() is { Setup.IsCompleted: true } && Uncovered(g), (g, d) => Pending = SignInAsync(g)),
            On("OpenRoomList", _ => Pending is { IsCompletedSuccessfully: true }, (g, d) => g.SceneNavigator.Next(SceneNavigator.SceneState.RunningRoom)),
            On("CreateRoom", g => Find<RunningRoomScene>() is { IsReady: true } && Uncovered(g) && Since > 20, (g, d) =>
                Pending = Find<RunningRoomScene>()!.CreateMatchAsync(new MatchSettingData { RoomName = "Ploy's party", GameMode = GameMode.GameModeSolo, StageId = "stage0002", InGameItems = true })),
            On("SeatMember", g => Find<GameLobbyScene>() is { IsReady: true } && Uncovered(g), (g, d) =>
            {
                var (member, _) = registry.Join(new SilentHubReceiver(), others[0].Id, new JoinMatchRequest { RoomId = g.GamingNetworkManager.RoomId, UserId = others[0].Id, DisplayName = others[0].Name });
                Stand(member, FreeSpot(Lobby, g));
            }),
            On("SaveHost", _ => Lobby.SideMenu!.SidebarMenuMemberPanel!.Rows.Count == 2 && Since > 150, (g, d) =>
            {
                Save(0);
                MemberPictures = [.. Lobby.UserProfileSlots.Take(2).Select(s => Path.GetFileNameWithoutExtension(s.ProfileImage?.Sprite?.Name))];
                g.LocalizationManager.SetSystemLanguage(SystemLanguage.English);
            }),
            On("SaveHostInEnglish", _ => Since > 40, (g, d) =>
            {
                Save(7);
                g.LocalizationManager.SetSystemLanguage(SystemLanguage.Thai);
            }),
            // Ploy walks back towards the camera and to the left, then stands.
            On("Walk", _ => Since > 20, (g, d) => Stick.LeftStick = new Vector2(-0.5f, -0.85f)),
            On("Stand", _ => Since > 25, (g, d) => Stick.LeftStick = Vector2.Zero),
            On("SaveHostWalked", _ => Since > 60, (g, d) =>
            {
                Save(6);
                d.Click(Lobby.SideMenu!.SideMenuToggle!.GameObject);
            }),
            On("SaveHostMembers", _ => Since > 90, (g, d) =>
            {
                Save(1);
                d.Click(Lobby.SideMenu!.SideMenuTabGroup!.Tabs[1].GameObject);
            }),
            On("SaveHostSettings", _ => Since > 30, (g, d) =>
            {
                Save(2);
                d.Click(Lobby.Header!.BackButton!.GameObject);
            }),
            On("JoinAsGuest", g => Find<RunningRoomScene>() is { IsReady: true } && Uncovered(g) && Since > 20, (g, d) => Find<RunningRoomScene>()!.OnGetRoomId(guestRoom)),
            On("SaveGuest", g => Find<GameLobbyScene>() is { IsReady: true } lobby && Uncovered(g) && lobby.SideMenu!.SidebarMenuMemberPanel!.Rows.Count == 2 && Since > 150, (g, d) =>
            {
                Save(3);
                d.Click(Lobby.SideMenu!.SideMenuToggle!.GameObject);
            }),
            On("OpenGuestSettings", _ => Since > 90, (g, d) => d.Click(Lobby.SideMenu!.SideMenuTabGroup!.Tabs[1].GameObject)),
            On("SaveGuestSettings", _ => Since > 30, (g, d) =>
            {
                Save(4);
                d.Click(Lobby.Header!.BackButton!.GameObject);
            }),
            On("OpenMainMenu", g => Find<RunningRoomScene>() is { IsReady: true } && Uncovered(g) && Since > 20, (g, d) => g.SceneNavigator.Next(SceneNavigator.SceneState.MainGame)),
            On("OpenPark", g => Find<MainGameScene>() is { IsReady: true } && Uncovered(g) && Since > 30, (g, d) =>
            {
                var (walker, _) = registry.EnterPark(new SilentHubReceiver(), others[2].Id, new EnterParkRequest { UserId = others[2].Id, DisplayName = others[2].Name });
                // A walker who has strolled off to the left of the arrival points.
                Stand(walker, -2.2f);
                d.Click(Find<MainGameScene>()!.ParkButton!.GameObject);
            }),
            On("SavePark", g => Find<ParkLobbyScene>() is { IsReady: true } && Uncovered(g) && Since > 150, (g, d) =>
            {
                Save(5);
                g.LocalizationManager.SetSystemLanguage(SystemLanguage.English);
            }),
            On("SaveParkInEnglish", _ => Since > 40, (g, d) => Save(8)),
        ];

        // Ploy walks and races as the fox.
        private static Task SignInAsync(GameManager game) => WindowSignIn.NewPlayerAsync(game, "Ploy", "cha0002");
    }
}
