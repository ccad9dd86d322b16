namespace Zorvan.Client.Tests.Core;

internal static class ClientTestHostExtensions
{
    /// <summary>Starts the game on a later run (language chosen before) and steps until the title screen is active.</summary>
    public static GameManager StartAtTitle(this ClientTestHost test)
    {
        test.Preferences.SetInt(GameManager.LanguageInstallKey, 1);
        var game = GameBootstrap.Start(test.Host);
        test.RunUntil(() => game.StartUp is { IsCompleted: true } && test.Host.Scenes.ActiveScene.Name == "Title");
        test.Run(0.6);
        return game;
    }

    public static string[] LoadedSceneNames(this ClientTestHost test) =>
        test.Host.Scenes.LoadedScenes.Select(s => s.Name).Order(StringComparer.Ordinal).ToArray();
}
