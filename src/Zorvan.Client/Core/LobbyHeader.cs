using Zorvan.Engine;
using Zorvan.Engine.Text;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Core;

/// <summary>The main menu's bar: the header plus the player's own picture (a tap opens the profile) and display name.</summary>
public class LobbyHeader : Header
{
    /// <summary>The player's own picture, as a button to the profile screen.</summary>
    public UserProfileSlot? UserProfileSlot { get; set; }

    public UiText? DisplayName { get; set; }

    public override void Initialized(Action? mailClick, Action? announceClick, Action? settingClick, Action? leaderboardClick, Action<string>? currencyClick)
    {
        base.Initialized(mailClick, announceClick, settingClick, leaderboardClick, currencyClick);
        UserProfileSlot?.Initialize(() => OpenProfileAsync().Forget("Open the profile")).Forget("The header's own picture");
        if (DisplayName is not null)
        {
            // A display name is the player's own text: shown as it is, never as markup.
            DisplayName.Value = RichText.Escape(NakamaService?.Account?.User?.DisplayName ?? string.Empty);
        }
    }

    private async Task OpenProfileAsync()
    {
        var navigator = Navigator();
        await navigator.FadeOutAsync();
        navigator.Next(SceneNavigator.SceneState.UserProfile);
    }
}
