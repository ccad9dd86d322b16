namespace Zorvan.Client.Tests.Core;

internal static class TestHostExtensions
{
    /// <summary>Starts the game on a later run (language chosen before) and steps until the title screen is active.</summary>
    public static GameManager StartAtTitle(this TestHost test)
    {
        test.Preferences.SetInt(GameManager.LanguageInstallKey, 1);
        var game = GameBootstrap.Start(test.Host);
        test.RunUntil(() => game.StartUp is { IsCompleted: true } && test.Host.Scenes.ActiveScene.Name == "Title");
        test.Run(0.6);
        return game;
    }

    /// <summary>What the running game shows for a text key in the player's language.</summary>
    public static string Text(this TestHost test, string key) =>
        GameManager.Instance!.LocalizationManager.GetLocalization(key);

    public static string[] LoadedSceneNames(this TestHost test) =>
        test.Host.Scenes.LoadedScenes.Select(s => s.Name).Order(StringComparer.Ordinal).ToArray();
}
