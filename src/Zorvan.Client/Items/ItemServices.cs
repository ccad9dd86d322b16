using Zorvan.Client.Backend;
using Zorvan.Client.Content;
using Zorvan.Client.Core;
namespace Zorvan.Client.Items;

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
}
