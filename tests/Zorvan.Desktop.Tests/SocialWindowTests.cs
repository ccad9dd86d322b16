/*
 * Drives the real game through its menus by a list of steps, then judges the pictures it saved
 * along the way. Journey starts the game with a JourneyProbe and runs the window until the probe
 * is done or gives up. Each step waits for its condition, then notes widget positions in Spots,
 * saves a picture by index, and taps or switches language to bring up the next screen. The colour
 * checks come after the window run and read the saved files at the noted positions, so the steps
 * and the checks must agree on the picture indices and the spot names.
 */
using Zorvan.Engine;
using Zorvan.Engine.MonoGame;
using Zorvan.Engine.Preferences;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.UI;
using Zorvan.LocalServer.Hosting;
using static Zorvan.Testing.PictureColours;

namespace Zorvan.Desktop.Tests;

/// <summary>
/// The main menu with its banner and level bar, the Social screen on each list with three other players in it, and
/// the own profile, in a real 1280 x 720 window against the local back end in the same process, in Thai and English.
/// Each is saved as a picture and checked where the drawn widgets stand.
/// </summary>
[Collection(nameof(ScreensWindowTests))]
public class SocialWindowTests
{
    /// <summary>
    /// The position in this list is the index used by Save and by the checks, so reordering it
    /// means changing both. The pictures aren't taken in this order: 11 follows 1, and 7 comes
    /// before 6.
    /// </summary>
    private static readonly string[] Pictures =
    [
        "social-main-menu-th.png", "social-main-menu-en.png", "social-friend-th.png", "social-findfriend-th.png",
        "social-sending-th.png", "social-request-th.png", "social-friend-en.png", "social-request-en.png",
        "profile-en.png", "profile-picture-en.png", "profile-th.png", "social-main-menu-closed-en.png",
    ];

    [WindowFact]
    public void Main_menu_banner_social_lists_and_profile_draw_as_laid_out() =>
        WindowProcess.Run<SocialWindowTests>(nameof(Journey));

    public void Journey()
    {
        using var journey = WindowJourney.Begin("social", Pictures);
        var (paths, backend) = (journey.Paths, journey.Backend);
        var probe = new JourneyProbe(journey.Engine, paths, backend.Port);
        journey.StartGame(probe);

        var failure = journey.RunWindow("social window test");

        Assert.Null(failure);
        // Checked before any picture is loaded, since a journey that stopped early leaves some of
        // them untaken.
        Assert.True(probe.Finished, $"The journey stopped at {probe.Where} ({probe.Detail}): " + journey.LastLines());
        foreach (var path in paths)
        {
            Assert.Equal((1280, 720), (Load(path).Width, Load(path).Height));
        }
        var spots = probe.Spots;
        // The banner's light card over the dimmed menu, its drawn page pictures in sky blue, in both languages.
        foreach (var menu in new[] { Load(paths[0]), Load(paths[1]) })
        {
            Assert.True(IsLight(Average(menu, spots["bannerCard"])), "the banner's card is light");
            var picture = Average(menu, spots["bannerPicture"]);
            Assert.True(picture.B > picture.R, $"the first page's sky is blue: {picture}");
            // A point in the bottom left corner, away from the card, where only the dimmed menu
            // shows.
            Assert.True(Average(menu, 20, 700).B < 0.45f, "the menu is dimmed behind the banner");
        }
        // Thai and English text cover different numbers of dark pixels, so a differing count shows
        // that the banner's words changed with the language.
        Assert.NotEqual(DarkPixels(Load(paths[0]), spots["bannerCard"], 300), DarkPixels(Load(paths[1]), spots["bannerCard"], 300));
        // Closed: the menu shows, with the level bar's dark chip and the character's picture.
        var closed = Load(paths[11]);
        // Blue must lead red by 0.2, which a grey or dimmed picture would not reach.
        var backdrop = Average(closed, 700, 400);
        Assert.True(backdrop.B > backdrop.R + 0.2f, $"the menu's backdrop shows again: {backdrop}");
        Assert.True(Average(closed, spots["levelBadge"]).R > 0.8f, "the level badge is yellow");
        // Social rows: the light row with the picture's card on it; the open request shows green and red buttons.
        foreach (var index in new[] { 2, 3, 4, 5, 6, 7 })
        {
            Assert.True(IsLight(Average(Load(paths[index]), spots["rowName"])), $"{Pictures[index]}: a light row is listed");
        }
        // The request list in Thai and in English, both taken with the row open.
        foreach (var index in new[] { 5, 7 })
        {
            var accept = Average(Load(paths[index]), spots["accept"]);
            var decline = Average(Load(paths[index]), spots["decline"]);
            Assert.True(accept.G > accept.R && accept.G > accept.B, $"{Pictures[index]}: the accept button is green: {accept}");
            Assert.True(decline.R > decline.G + 0.2f, $"{Pictures[index]}: the decline button is red: {decline}");
        }
        // The profile: its light page, and the picture panel's dark glass below the picture once opened.
        var profile = Load(paths[8]);
        Assert.True(IsLight(Average(profile, spots["profileName"])), "the Information page is light");
        // Compares the same point before and after the panel opens: its blue must drop by more
        // than 0.2, so a page that was dark already can't pass.
        Assert.True(Average(Load(paths[9]), spots["picturePanel"]).B < Average(profile, spots["picturePanel"]).B - 0.2f, "the picture panel opens dark");
        Assert.NotEqual(DarkPixels(profile, spots["profileTabs"], 400), DarkPixels(Load(paths[10]), spots["profileTabs"], 400));
    }

    /// <summary>Three other players and their ties to the player: a friend, a request received and one sent.</summary>
    private static async Task<string> SeedOthersAsync(int port, NakamaService own)
    {
        var client = new Nakama.Client("http", "127.0.0.1", port, NakamaSettings.LocalServerKey) { Timeout = 10 };
        async Task<Nakama.ISession> Other(string name, string avatar)
        {
            var session = await client.AuthenticateDeviceAsync(Guid.NewGuid().ToString("N"), null, true);
            // The user name gets four random characters so that it stays unique on the server,
            // while the display name stays plain.
            await client.UpdateAccountAsync(session, name + Guid.NewGuid().ToString("N")[..4], name, avatar);
            return session;
        }
        var friend = await Other("Mali", "cha0003");
        var asking = await Other("Niran", "cha0005");
        var asked = await Other("Ploy", "cha0002");
        var ownId = own.UserData.Id!;
        // The order makes the friendship: Mali asks first, so the player's call accepts the
        // request. Niran's request is left unanswered, and Ploy is asked by the player without
        // having asked, which leaves one row each for the Request and Sending lists.
        await client.AddFriendsAsync(friend, [ownId]);
        await own.AddOrAcceptFriend(friend.UserId);
        await client.AddFriendsAsync(asking, [ownId]);
        await own.AddOrAcceptFriend(asked.UserId);
        return (await client.GetAccountAsync(friend)).User.Username;
    }

    /// <summary>Walks the road step by step: a new player to the menu, the banner, the Social lists, the profile.</summary>
    private sealed class JourneyProbe(EngineHost engine, string[] paths, int port) : WindowScript(engine, paths, 7000)
    {
        /// <summary>
        /// Measures real time from the making of the probe, so starting the game counts towards the
        /// limit as well.
        /// </summary>
        private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
        /// <summary>
        /// Null until the SeedOthers step starts it; later steps poll it instead of blocking the
        /// frame.
        /// </summary>
        private Task<string>? seeding;

        /// <summary>What the screen showed at the last frame, for a journey that stops.</summary>
        public string Detail { get; private set; } = string.Empty;

        /// <summary>Where the checked widgets stood on screen (picture coordinates, y down) when their pictures were taken.</summary>
        public Dictionary<string, (int X, int Y)> Spots { get; } = [];

        protected override bool OutOfTime => clock.Elapsed > TimeSpan.FromSeconds(140);

        private UiSystem Ui => UiSystem.For(Engine);

        private SocialScene? Social => Find<SocialScene>();

        private SocialPanel? Panel => Social?.SocialPanel;

        /// <summary>Nothing covers the screen or catches taps: no curtain, no spinner, no toast that blocks.</summary>
        private bool Quiet(GameManager game) =>
            Uncovered(game) && game.SceneNavigator.SmallLoading is null && game.NotifyManager.SmallPopup?.Group is not { BlocksRaycasts: true };

        /// <summary>The Social list has finished filling and nothing covers it.</summary>
        private bool Settled(GameManager game) => Panel?.Filling is { IsCompleted: true } && Quiet(game);

        /// <summary>The Social list shows <paramref name="state"/>'s one row, settled.</summary>
        private bool ShowsOne(GameManager game, SocialSceneState state) =>
            Settled(game) && Panel!.CurrentState == state && Panel.SocialUserProfiles.Count == 1 && Since > 40;

        protected override void Play(GameManager game, FrameTime time, UiTestDriver driver)
        {
            var panel = Panel;
            // Written before the steps run, so that it describes the current frame even if a step
            // throws. The scene may not be the Social one, hence the null-tolerant reads.
            Detail = $"scene {Engine.Scenes.ActiveScene.Name}, list {panel?.CurrentState}, rows {panel?.SocialUserProfiles.Count}, fill {panel?.Filling?.Status}, uncovered {Uncovered(game)}, spinner {game.SceneNavigator.SmallLoading is not null} held {game.SceneNavigator.SmallLoadingHolderCount} since {Since}, search {panel?.FindFriendSearchButton?.Interactable}, toast {game.NotifyManager.SmallPopup?.Group?.BlocksRaycasts}, frames {FrameCount}";
            base.Play(game, time, driver);
        }

        protected override IEnumerable<WindowStep> Steps() =>
        [
            TapTitle(also: _ => Since > 30),
            SignInAsNewGuest(),
            TypeAndConfirm("racer" + Guid.NewGuid().ToString("N")[..8]),
            CreateFirstCharacter(),
            On("SaveBanner", g => Find<MainGameScene>() is { IsReady: true, Banner.IsShown: true } && Uncovered(g) && Since > 90, (g, d) =>
            {
                var menu = Find<MainGameScene>()!;
                var banner = menu.Banner!;
                // Offsets are in pixels with y down: 40 below the heading's centre lands on the
                // bare card, and 50 above the picture's centre lands in its sky.
                Spot("bannerCard", banner.Transform.Find("Card/Heading")!.GameObject, dy: 40);
                Spot("bannerPicture", banner.Transform.Find("Card/Pages/Page1/Picture")!.GameObject, dy: -50);
                Spot("levelBadge", menu.LevelPanel!.Transform.Find("Badge")!.GameObject, dx: -14);
                Save(0);
                // Switched only after the Thai picture is saved; the next step waits for the
                // English text to be drawn.
                g.LocalizationManager.SetSystemLanguage(SystemLanguage.English);
            }),
            On("CloseBanner", g => Since > 60, (g, d) =>
            {
                Save(1);
                d.Click(Find<MainGameScene>()!.Banner!.CloseButton!.GameObject);
            }),
            On("SeedOthers", g => Find<MainGameScene>() is { Banner.IsShown: false } && Since > 40, (g, d) =>
            {
                // Still in English, with the banner gone.
                Save(11);
                // Runs in the engine's context and returns at once, so frames go on while the
                // server is asked.
                seeding = Engine.RunInContext(() => SeedOthersAsync(port, g.NakamaService));
            }),
            On("OpenSocial", g => seeding is { IsCompleted: true }, (g, d) =>
            {
                // IsCompleted is also true for a failed task, so the failure is raised here with
                // its cause instead of as an empty list later.
                if (!seeding!.IsCompletedSuccessfully)
                {
                    throw new InvalidOperationException("The other players could not be made", seeding.Exception);
                }
                // Back to Thai before the scene opens, so that the next four pictures are Thai.
                g.LocalizationManager.SetSystemLanguage(SystemLanguage.Thai);
                d.Click(Find<MainGameScene>()!.SocialButton!.GameObject);
            }),
            On("SaveFriends", g => Social is { Setup.IsCompleted: true } && Settled(g) && Panel!.SocialUserProfiles.Count == 1 && Since > 60, (g, d) =>
            {
                Spot("rowName", Panel!.SocialUserProfiles[0].GameObject);
                Save(2);
                Tab(d, Social!, SocialSceneState.FindFriend);
            }),
            On("SearchFriend", g => Settled(g) && Panel!.CurrentState == SocialSceneState.FindFriend && Since > 20, (g, d) =>
            {
                // Searches by the user name with its random ending, not by "Mali". The result is
                // ready by now, so reading it doesn't block.
                Panel!.FindFriendInputField!.Value = seeding!.Result;
                d.Click(Panel.FindFriendSearchButton!.GameObject);
            }),
            On("SaveFoundFriend", g => Settled(g) && Panel!.SocialUserProfiles.Count == 1 && Since > 40, (g, d) =>
            {
                Save(3);
                Tab(d, Social!, SocialSceneState.Sending);
            }),
            On("SaveSending", g => ShowsOne(g, SocialSceneState.Sending), (g, d) =>
            {
                Save(4);
                Tab(d, Social!, SocialSceneState.Request);
            }),
            On("OpenRequest", g => ShowsOne(g, SocialSceneState.Request), (g, d) => d.Click(Panel!.SocialUserProfiles[0].GameObject)),
            On("SaveRequest", g => Since > 30, (g, d) =>
            {
                // The buttons are measured only after the previous step has tapped the row open.
                var row = Panel!.SocialUserProfiles[0];
                Spot("accept", row.AcceptButton!.GameObject, dx: -50);
                Spot("decline", row.DeclineButton!.GameObject, dx: -50);
                Save(5);
                g.LocalizationManager.SetSystemLanguage(SystemLanguage.English);
                // The row stays open while the language changes; the next step goes on once this
                // half-second delay has passed.
                Pending = Frames.Delay(0.5);
            }),
            On("SaveRequestInEnglish", _ => Waited, (g, d) =>
            {
                Save(7);
                Tab(d, Social!, SocialSceneState.Friend);
            }),
            On("SaveFriendsInEnglish", g => ShowsOne(g, SocialSceneState.Friend), (g, d) =>
            {
                Save(6);
                Social!.Header!.OnBackClicked();
            }),
            On("OpenProfile", g => Find<MainGameScene>() is { IsReady: true } && Uncovered(g) && Since > 40,
                (g, d) => d.Click(Find<MainGameScene>()!.Header!.UserProfileSlot!.GameObject)),
            On("SaveProfile", g => Find<UserProfileScene>() is { Setup.IsCompleted: true } && Uncovered(g) && Since > 60, (g, d) =>
            {
                var profile = Find<UserProfileScene>()!;
                // Moved 450 pixels right of the group's centre to a point on the page that must be
                // light.
                Spot("profileName", profile.InformationCanvasGroup!.GameObject, dx: 450);
                Spot("profileTabs", profile.ButtonGroup!.GameObject);
                // Noted while the panel is still closed, so the same point can be read in pictures
                // 8 and 9.
                Spot("picturePanel", profile.InformationPanel!.SelectProfileCanvasGroup!.GameObject, dy: 20);
                Save(8);
                d.Click(profile.InformationPanel.UserProfileButton!.GameObject);
            }),
            On("SaveProfilePictures", g => Since > 30, (g, d) =>
            {
                Save(9);
                // Taps the same button again before the Thai picture, which is compared only at
                // the tabs.
                d.Click(Find<UserProfileScene>()!.InformationPanel!.UserProfileButton!.GameObject);
                g.LocalizationManager.SetSystemLanguage(SystemLanguage.Thai);
            }),
            On("SaveProfileInThai", g => Since > 40, (g, d) => Save(10)),
        ];

        /// <summary>
        /// Single throws if no button, or more than one, carries the state, so a changed tab bar
        /// stops the journey here.
        /// </summary>
        private static void Tab(UiTestDriver driver, SocialScene social, SocialSceneState state) =>
            driver.Click(social.SocialButtonGroups.Single(t => t.State == state).GameObject);

        /// <summary>Notes a point of a widget, from its centre by the offset, in the picture's coordinates.</summary>
        private void Spot(string name, GameObject target, int dx = 0, int dy = 0)
        {
            // Taken at the moment of the call, so it must run while the widget stands where the
            // picture shows it. A repeated name overwrites the earlier point.
            var centre = new UiTestDriver(Ui).ScreenCenterOf(target);
            Spots[name] = ((int)centre.X + dx, (int)centre.Y + dy);
        }
    }

    private static bool IsLight(Color c) => c.R > 0.8f && c.G > 0.8f && c.B > 0.8f;

    /// <summary>
    /// Counts dark pixels in a box 80 high and twice half wide, cut off at the picture's edges:
    /// half 300 gives at most 600 x 80 = 48,000.
    /// </summary>
    private static int DarkPixels(Texture picture, (int X, int Y) around, int half)
    {
        var count = 0;
        for (var y = Math.Max(0, around.Y - 40); y < Math.Min(picture.Height, around.Y + 40); y++)
        for (var x = Math.Max(0, around.X - half); x < Math.Min(picture.Width, around.X + half); x++)
        {
            var c = picture.GetPixel(x, y);
            // Blue may go higher than red and green, so dark blue such as (0.2, 0.2, 0.4) counts
            // too.
            if (c.R < 0.35f && c.G < 0.35f && c.B < 0.45f) count++;
        }
        return count;
    }
}
