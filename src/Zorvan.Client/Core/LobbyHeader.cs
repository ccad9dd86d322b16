using Zorvan.Engine;
using Zorvan.Engine.Text;
using Zorvan.Engine.UI;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Core;

/// <summary>The main menu's bar: the header plus the player's own profile button and display name.</summary>
public class LobbyHeader : Header
{
    /// <summary>The player's own profile slot; a plain button until the profile slot widget lands.</summary>
    public Button? UserProfileButton { get; set; }

    public UiText? DisplayName { get; set; }

    public override void Initialized(Action? mailClick, Action? announceClick, Action? settingClick, Action? leaderboardClick, Action<string>? currencyClick)
    {
        base.Initialized(mailClick, announceClick, settingClick, leaderboardClick, currencyClick);
        UserProfileButton?.OnClickAnimation(OpenProfileAsync);
        if (DisplayName is not null)
        {
            // A display name is the player's own text: shown as it is, never as markup.
            DisplayName.Value = RichText.Escape(GameManager.Instance?.NakamaService.Account?.User?.DisplayName ?? string.Empty);
        }
    }

    private static async Task OpenProfileAsync()
    {
        var navigator = Navigator();
        await navigator.FadeOutAsync();
        navigator.Next(SceneNavigator.SceneState.UserProfile);
    }
}
