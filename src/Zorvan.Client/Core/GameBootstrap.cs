using Zorvan.Client.Cheat;
using Zorvan.Engine;
using Zorvan.Engine.Content;
using Zorvan.Engine.Preferences;
using Zorvan.Engine.Scenes;

namespace Zorvan.Client.Core;

/// <summary>
/// The composition root. It puts the game's scenes and popup templates into the content catalogue, hands the
/// settings down (the player's data folder, the built-in content, the servers' addresses), makes the application
/// object's services and loads "Main", whose application object runs the start-up. Each screen's scene builder is
/// listed here; a screen not built yet is a placeholder.
/// </summary>
public static class GameBootstrap
{
    /// <summary>The screens that have a real builder; the rest are placeholders that say their name.</summary>
    public static IReadOnlyDictionary<SceneNavigator.SceneState, Action<Scene>> ScreenBuilders { get; } = ClientScreens.Builders();

    public static void Register(EngineHost host, GameSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        var chosen = settings ?? new GameSettings();
        // A host given a preference store of its own (a test's file) keeps it.
        if (!host.TryGetService<PreferenceStore>(out _))
        {
            PlayerPreferences.Use(host, new PreferenceStore(Path.Combine(chosen.ApplicationFolder, PreferenceStore.FileName)));
        }

        var catalog = ContentCatalog.Of(host);
        GameServiceSource.Install(host);
        ScreenContent.Install(host, chosen.ContentRoot);
        catalog.AddScene(SceneEntry(ScreenAddresses.Main), new DelegateSceneSource(scene => MainSceneBuilder.Build(scene, chosen)));
        foreach (var state in Enum.GetValues<SceneNavigator.SceneState>())
        {
            if (state == SceneNavigator.SceneState.None)
            {
                continue;
            }

            var build = ScreenBuilders.TryGetValue(state, out var real) ? real : scene => PlaceholderScreenBuilder.Build(scene, state);
            catalog.AddScene(SceneEntry(ScreenAddresses.Screen(state)), new DelegateSceneSource(build));
        }

        catalog.AddScene(SceneEntry(ScreenAddresses.MenuBackground), new DelegateSceneSource(_ => { }));
        catalog.AddTemplate("Ui/NotifyMarker", NotifyMarkerBuilder.Build);
        catalog.AddTemplate(TabBuilder.Address, TabBuilder.Build);
        ClientScreens.RegisterTemplates(catalog);
        CharacterPreviewWidget.Register(SceneComponentTypes.Of(host));
    }

    /// <summary>Registers the content and loads "Main" in place of whatever is loaded; the start-up runs on its first frame.</summary>
    public static GameManager Start(EngineHost host, GameSettings? settings = null)
    {
        MatchClientStartUp.EnsureRegistered();
        Register(host, settings);
        host.Scenes.LoadScene(ScreenAddresses.Main, LoadSceneMode.Single);
        return host.TryGetService<GameManager>(out var game) ? game : throw new InvalidOperationException("\"Main\" made no application object.");
    }

    /// <summary>
    /// Fills the (not yet awake) application object: hands each manager on its object the settings it needs and
    /// makes the plain objects beside them. A manager missing from the object is an error naming it.
    /// </summary>
    public static GameServices Compose(GameManager game, GameSettings settings, CheatManager? cheat = null, InviteController? invites = null)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(settings);
        GameServiceSource.Install(game.Host);
        var nakama = Require<NakamaService>(game);
        nakama.Settings = settings.Backend;
        var content = Require<AddressableAssetsManager>(game);
        content.BuiltInContentRoot = settings.ContentRoot;
        content.CacheFolder = settings.ContentCacheFolder;
        content.AddressableHost = settings.Content.Host;
        content.Store = settings.Content;
        content.AllowPlainHttpOnLoopback = settings.Content.AllowsPlainHttpOnLoopback;
        // Read at each use, so services swapped later (a test's substitute) are the ones used.
        Func<GameServices?> composed = () => game.CurrentServices;
        content.Ui = new NavigatorContentUpdateUi(composed);
        var network = Require<GamingNetworkManager>(game);
        network.ServerAddresses = settings.MatchServer;

        // The player's data and its helpers reach each other through these once all exist.
        GameDataManager? data = null;
        SaveManager? save = null;
        ItemEquipManager? equip = null;
        data = new GameDataManager(() => nakama as IStorageReader);
        save = new SaveManager(data, () => nakama.UserData, () => equip!);
        var navigator = Require<SceneNavigator>(game);
        var notify = Require<NotifyManager>(game);
        var localization = Require<LocalizationManager>(game);
        if (invites is not null)
        {
            invites.Backend ??= nakama;
            invites.Parent ??= game.MainCanvas?.Transform;
        }

        var texts = localization;
        var notifications = new NakamaNotification { Backend = nakama, Localize = key => texts.GetLocalization(key), ShowToast = notify.SetNotifySmallMessage };
        var chat = new NakamaChatManager(composed);
        notify.Chat = chat;
        notify.Texts = localization;
        network.NakamaService = nakama;
        network.SceneNavigator = navigator;
        network.BuildConfig = Require<BuildConfig>(game);
        var sound = Require<SoundManager>(game);
        sound.SceneNavigator = navigator;
        var voice = Require<VoiceChatManager>(game);
        voice.UserData = () => nakama.UserData;
        voice.Texts = localization;
        var items = new ItemServices(() => nakama, () => save, () => data, () => navigator, () => notify, () => localization);
        equip = new ItemEquipManager(items);
        var services = new GameServices
        {
            Settings = settings,
            NakamaService = nakama,
            SceneNavigator = navigator,
            NotifyManager = notify,
            NotifyMarkerManager = Require<NotifyMarkerManager>(game),
            ItemDetailManager = Require<ItemDetailManager>(game),
            AvatarManager = Require<AvatarManager>(game),
            GamingNetworkManager = network,
            AddressableAssetsManager = content,
            SoundManager = sound,
            VfxManager = Require<VfxManager>(game),
            GraphicQualityManager = Require<GraphicQualityManager>(game),
            BuildConfig = Require<BuildConfig>(game),
            LocalizationManager = localization,
            ProfanityChecker = Require<ProfanityChecker>(game),
            ModelConditionManager = Require<ModelConditionManager>(game),
            VoiceChatManager = voice,
            CheatManager = cheat,
            InviteController = invites,
            NakamaNotification = notifications,
            NakamaChatManager = chat,
            ShopManager = new ShopManager(items),
            GameDataManager = data,
            SaveManager = save,
            ItemEquipManager = equip,
            MailServices = new MailServices(composed),
        };
        navigator.Services = composed;
        var avatars = services.AvatarManager;
        avatars.SignedInUserId ??= () => nakama.UserData.Id;
        avatars.ItemEquipManager ??= equip;
        avatars.SaveManager ??= save;
        game.Services = services;
        return services;
    }

    private static T Require<T>(GameManager game) where T : Component =>
        game.GetComponent<T>() ?? throw new InvalidOperationException($"The application object has no {typeof(T).Name}.");

    private static CatalogEntry SceneEntry(string address) => new(address, AssetType.Scene, []);
}
