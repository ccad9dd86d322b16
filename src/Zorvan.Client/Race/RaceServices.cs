namespace Zorvan.Client.Race;

/// <summary>
/// The application services a racer uses, or none when the race scene runs without the application object (the
/// developer scenes, tests of a scene on its own).
/// </summary>
public static class RaceServices
{
    public static GameServices? Current
    {
        get
        {
            if (GameManager.Instance is not { } game)
            {
                return null;
            }

            try
            {
                return game.Services;
            }
            catch (InvalidOperationException)
            {
                return null;
            }
        }
    }

    /// <summary>The avatar registry, once the master data it dresses avatars from has arrived.</summary>
    public static AvatarManager? Avatars => Current is { } services && services.GameDataManager.MasterDataContainer.CharacterProtoTypes is { Count: > 0 }
        ? services.AvatarManager
        : null;

    public static NakamaService? Nakama => Current?.NakamaService;

    public static GameDataManager? GameData => Current?.GameDataManager;
}
