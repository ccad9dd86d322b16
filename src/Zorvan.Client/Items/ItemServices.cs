namespace Zorvan.Client;

/// <summary>What the item services work with, each read at use so the application object's siblings can come later.</summary>
public sealed class ItemServices(
    Func<NakamaService> backend,
    Func<SaveManager> save,
    Func<GameDataManager> gameData,
    Func<SceneNavigator> navigator,
    Func<NotifyManager> notify,
    Func<LocalizationManager> localization)
{
    public NakamaService Backend => backend();

    public SaveManager Save => save();

    public GameDataManager GameData => gameData();

    public SceneNavigator Navigator => navigator();

    public NotifyManager Notify => notify();

    public LocalizationManager Localization => localization();

    public static ItemServices Of(GameManager game)
    {
        ArgumentNullException.ThrowIfNull(game);
        return new ItemServices(() => game.NakamaService, () => game.SaveManager, () => game.GameDataManager,
            () => game.SceneNavigator, () => game.NotifyManager, () => game.LocalizationManager);
    }
}
