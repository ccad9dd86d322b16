using Zorvan.Client.Tests.Backend;
using Zorvan.Client.Tests.Screens;
using Zorvan.Engine.Rendering;

namespace Zorvan.Client.Tests.Social;

/// <summary>The ways into the social screens that their tests share.</summary>
internal static class SocialJourneys
{
    /// <summary>A returning player's game whose pictures decode into textures (drawn by nobody), stepped to the ready main menu.</summary>
    public static ScreenTestGame AtMainMenu(LocalBackend backend, string device)
    {
        var game = new ScreenTestGame(backend, device);
        RenderSystem.Install(game.Host, new NullRenderBackend());
        game.StartAtTitle();
        game.TapTitle();
        game.RunUntil(() => game.Find<MainGameScene>() is { IsReady: true } && game.IsUncovered, "The ready main menu");
        return game;
    }

    /// <summary>The id of the icon an image shows (its file name in the icon folder), or none.</summary>
    public static string? IconOf(Zorvan.Engine.UI.Image image) =>
        image.Sprite?.Name is { } name ? Path.GetFileNameWithoutExtension(name) : null;
}
