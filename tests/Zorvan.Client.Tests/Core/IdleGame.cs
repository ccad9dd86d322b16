using Zorvan.Engine;

namespace Zorvan.Client.Tests.Core;

/// <summary>An application object filled by the composition root that never runs the start-up: for tests of one manager.</summary>
internal static class IdleGame
{
    public static GameManager Create(GameSettings? settings = null)
    {
        var managers = new GameObject("Game");
        managers.SetActive(false);
        foreach (var type in MainSceneBuilder.ManagerTypes)
        {
            managers.AddComponent(type);
        }

        var game = managers.AddComponent<GameManager>();
        GameBootstrap.Compose(game, settings ?? new GameSettings { ContentRoot = null });
        // Woken but not started: the start-up runs from Start.
        game.Enabled = false;
        managers.SetActive(true);
        return game;
    }
}
