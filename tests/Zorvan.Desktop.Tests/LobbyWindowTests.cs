using System.Numerics;
using Nakama;
using Zorvan.Engine;
using Zorvan.Engine.MonoGame;
using Zorvan.Engine.Preferences;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.UI;
using Zorvan.LocalServer.Hosting;
using Zorvan.LocalServer.Match;
using Zorvan.Shared;
using Zorvan.Shared.Nakama;

namespace Zorvan.Desktop.Tests;

/// <summary>
/// The waiting room and the park in a real 1280 x 720 window against both local servers in the same process: the
/// room as its host with a second member, both side-menu tabs, the room as a guest of another host with its locked
/// settings, and the park with a second walker. The other members are real back-end accounts seated on the match
/// server without a game of their own.
/// </summary>
public class LobbyWindowTests
{
    private const string Secret = "lobby-window-signing-secret";

    private static readonly string[] Pictures =
    [
        "lobby-host.png", "lobby-host-members.png", "lobby-host-settings.png", "lobby-guest.png", "lobby-guest-settings.png", "park-two.png",
    ];

    [WindowFact]
    public void The_waiting_room_as_host_and_guest_its_two_tabs_and_the_park_with_two_characters_draw() =>
        WindowProcess.Run<LobbyWindowTests>(nameof(Journey));

    public void Journey()
    {
        foreach (var (key, value) in WindowEnvironment.Detect().Variables) Environment.SetEnvironmentVariable(key, value);
        var folder = Directory.CreateTempSubdirectory("zorvan-lobby-window-").FullName;
        var results = WindowResults.Folder();
        var paths = Pictures.Select(name => Path.Combine(results, name)).ToArray();
        foreach (var path in paths) File.Delete(path);
        var backend = Task.Run(() => LocalBackendServer.StartAsync(new LocalBackendOptions
        {
            Port = 0, DatabasePath = Path.Combine(folder, "backend.db"), TokenSigningSecret = Secret,
        })).GetAwaiter().GetResult();
        var match = Task.Run(() => MatchServerHost.StartAsync(new MatchServerOptions
        {
            Port = 0, TokenSigningSecret = Secret,
            StagePrototypesFile = Path.Combine(new LocalBackendOptions().ResolveContentDirectory()!, "static", "StagePrototypes.json"),
        })).GetAwaiter().GetResult();
        var log = new MemoryLogSink();
        try
        {
            var others = Task.Run(() => Task.WhenAll(Account(backend.Port, "Kanya"), Account(backend.Port, "Mali"), Account(backend.Port, "Somchai"))).GetAwaiter().GetResult();
            var guestRoom = SeatHost(match.Registry, others[1]);
            using var scope = Zorvan.Engine.Log.Capture(log);
            using var engine = new EngineHost();
            var preferences = new PreferenceStore(Path.Combine(folder, PreferenceStore.FileName));
            preferences.SetInt(GameManager.LanguageInstallKey, 1);
            preferences.SetInt(Banner.ShowBannerKey, 1);
            PlayerPreferences.Use(engine, preferences);
            MediaContent.Install(engine, MediaContent.Locate()!);
            var probe = new LobbyProbe(engine, paths, match.Registry, others, guestRoom);
            engine.Loop.Register(FramePhase.EndOfFrame, probe);
            GameBootstrap.Start(engine, new GameSettings
            {
                Backend = new NakamaSettings { Local = new NakamaEndpoint("http", "127.0.0.1", backend.Port, "defaultkey", HasIdentityStandIn: true) },
                MatchServer = new MatchServerAddresses { Local = match.Address },
                ApplicationFolder = folder,
                ContentCacheFolder = Path.Combine(folder, "cache"),
            });

            var failure = MonoGameHost.RunWindow(engine, new HostOptions { Title = "waiting room window test" });

            Assert.Null(failure);
            Assert.True(probe.Step == LobbyProbe.Done, $"The journey stopped at step {probe.Step}: " + string.Join(" | ", log.Entries.TakeLast(12).Select(e => e.Message)));
            foreach (var path in paths)
            {
                var picture = Texture.Decode(File.ReadAllBytes(path), path);
                Assert.Equal((1280, 720), (picture.Width, picture.Height));
            }

            // The sky above the stage is drawn behind the screen, not a flat backdrop: its top and its middle differ.
            var host = Texture.Decode(File.ReadAllBytes(paths[0]), paths[0]);
            Assert.NotEqual(PictureColours.Average(host, new Vector3(640, 130, 0)), PictureColours.Average(host, new Vector3(640, 470, 0)));
        }
        finally
        {
            Task.Run(() => match.DisposeAsync().AsTask()).GetAwaiter().GetResult();
            Task.Run(() => backend.DisposeAsync().AsTask()).GetAwaiter().GetResult();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        }
    }

    /// <summary>A real account on the back end, named as a player would name it.</summary>
    private static async Task<(string Id, string Name)> Account(int port, string name)
    {
        var client = new Nakama.Client("http", "127.0.0.1", port, "defaultkey");
        var session = await client.AuthenticateDeviceAsync(Guid.NewGuid().ToString(), null, true);
        await client.UpdateAccountAsync(session, name.ToLowerInvariant() + Guid.NewGuid().ToString("N")[..4], name);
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

    private static void Stand(RoomMember member, float x) => member.Data.Transform = new TransformData { Position = new Vector3(x, 0, 0.6f) };

    private sealed class LobbyProbe(EngineHost engine, string[] paths, RoomRegistry registry, (string Id, string Name)[] others, Guid guestRoom) : IFrameSystem
    {
        public const int Done = 99;
        private const int FrameLimit = 12000;
        private int frames;
        private int since;
        private Task? pending;

        public int Step { get; private set; }

        public void Run(FramePhase phase, FrameTime time)
        {
            frames++;
            since++;
            var game = GameManager.Instance;
            if (frames > FrameLimit || game is null || pending is { IsFaulted: true })
            {
                engine.RequestQuit();
                return;
            }

            var driver = new UiTestDriver(UiSystem.For(engine));
            var uncovered = game.SceneNavigator.FadeImage is { Alpha: 0f, RaycastTarget: false };
            var lobby = Find<GameLobbyScene>();
            switch (Step)
            {
                case 0 when Find<TitleScene>() is { Setup.IsCompleted: true } && uncovered:
                    pending = SignInAsync(game);
                    Next();
                    break;
                case 1 when pending is { IsCompletedSuccessfully: true }:
                    game.SceneNavigator.Next(SceneNavigator.SceneState.RunningRoom);
                    Next();
                    break;
                case 2 when Find<RunningRoomScene>() is { IsReady: true } list && uncovered && since > 20:
                    pending = list.CreateMatchAsync(new MatchSettingData { RoomName = "Ploy's party", GameMode = GameMode.GameModeSolo, StageId = "stage0002", InGameItems = true });
                    Next();
                    break;
                case 3 when lobby is { IsReady: true } && uncovered:
                    var (member, _) = registry.Join(new SilentHubReceiver(), others[0].Id, new JoinMatchRequest { RoomId = game.GamingNetworkManager.RoomId, UserId = others[0].Id, DisplayName = others[0].Name });
                    Stand(member, 1.8f);
                    Next();
                    break;
                case 4 when lobby!.SideMenu!.SidebarMenuMemberPanel!.Rows.Count == 2 && since > 150:
                    Save(0);
                    driver.Click(lobby.SideMenu.SideMenuToggle!.GameObject);
                    Next();
                    break;
                case 5 when since > 90:
                    Save(1);
                    driver.Click(lobby!.SideMenu!.SideMenuTabGroup!.Tabs[1].GameObject);
                    Next();
                    break;
                case 6 when since > 30:
                    Save(2);
                    driver.Click(lobby!.Header!.BackButton!.GameObject);
                    Next();
                    break;
                case 7 when Find<RunningRoomScene>() is { IsReady: true } list && uncovered && since > 20:
                    list.OnGetRoomId(guestRoom);
                    Next();
                    break;
                case 8 when lobby is { IsReady: true } && uncovered && lobby.SideMenu!.SidebarMenuMemberPanel!.Rows.Count == 2 && since > 150:
                    Save(3);
                    driver.Click(lobby.SideMenu.SideMenuToggle!.GameObject);
                    Next();
                    break;
                case 9 when since > 90:
                    driver.Click(lobby!.SideMenu!.SideMenuTabGroup!.Tabs[1].GameObject);
                    Next();
                    break;
                case 10 when since > 30:
                    Save(4);
                    driver.Click(lobby!.Header!.BackButton!.GameObject);
                    Next();
                    break;
                case 11 when Find<RunningRoomScene>() is { IsReady: true } && uncovered && since > 20:
                    game.SceneNavigator.Next(SceneNavigator.SceneState.MainGame);
                    Next();
                    break;
                case 12 when Find<MainGameScene>() is { IsReady: true } menu && uncovered && since > 30:
                    var (walker, _) = registry.EnterPark(new SilentHubReceiver(), others[2].Id, new EnterParkRequest { UserId = others[2].Id, DisplayName = others[2].Name });
                    Stand(walker, 2.2f);
                    driver.Click(menu.ParkButton!.GameObject);
                    Next();
                    break;
                case 13 when Find<ParkLobbyScene>() is { IsReady: true } && uncovered && since > 150:
                    Save(5);
                    Step = Done;
                    engine.RequestQuit();
                    break;
            }
        }

        private static async Task SignInAsync(GameManager game)
        {
            await game.NakamaService.DeviceIdAuthAsync();
            await game.NakamaService.UpdateAndFetchUserAccount("racer" + Guid.NewGuid().ToString("N")[..6], "Ploy", null);
            await game.NakamaService.RpcCreateCharacter(new CreatePlayerRequest { CharacterId = "cha0002" });
            await game.GameDataManager.FetchMasterDataAsync();
        }

        private void Next()
        {
            Step++;
            since = 0;
        }

        private void Save(int index)
        {
            engine.TryGetService<RenderSystem>(out var renderer);
            renderer!.SaveScreenshot(paths[index]);
        }

        private T? Find<T>() where T : Component => engine.Components.Of<T>() is { Count: > 0 } found ? found[0] : null;
    }
}
