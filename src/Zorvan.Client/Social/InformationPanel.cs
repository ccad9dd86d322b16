using Zorvan.Engine;
using Zorvan.Engine.Text;
using Zorvan.Engine.UI;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Social;

/// <summary>
/// The profile's Information page: the player's own picture (a tap opens or closes the picture panel), the
/// username, the user id with a copy button, and the level bar. The picture panel lists the characters.
/// </summary>
public class InformationPanel : Behaviour
{
    private string shownUserId = string.Empty;

    public UserProfileSlot? UserProfileButton { get; set; }

    public CanvasGroup? SelectProfileCanvasGroup { get; set; }

    /// <summary>The characters shown in the picture panel, marked current, owned or locked.</summary>
    public SelectCharacterPanel? SelectProfilePanel { get; set; }

    /// <summary>The list's build, for whoever waits for the page to settle.</summary>
    public Task? ProfileListBuild { get; private set; }

    public UiText? UsernameText { get; set; }

    public UiText? UserIdText { get; set; }

    public Button? CopyUserIdButton { get; set; }

    public LevelPanel? LevelPanel { get; set; }

    /// <summary>The clipboard the id is copied to: the window's own, or the in-memory one without a window.</summary>
    public IClipboard Clipboard => UiSystem.For(Host).Clipboard;

    [Service(Required = false)]
    public NakamaService? NakamaService { get; set; }

    public void Initialized()
    {
        SelectProfileCanvasGroup?.Hide();
        if (SelectProfilePanel is not null)
        {
            ProfileListBuild = SelectProfilePanel.Initialized(null, false);
            ProfileListBuild.Forget("The picture panel's character list");
        }

        LevelPanel?.Initialize();
        SetupUserInfo();
        SetupButtons();
    }

    public void SetupUserInfo()
    {
        var user = NakamaService?.UserData;
        shownUserId = user?.Id ?? string.Empty;
        // Both are the player's own texts: shown as they are, never as markup.
        if (UsernameText is not null)
        {
            UsernameText.Value = RichText.Escape(user?.Username ?? string.Empty);
        }
        if (UserIdText is not null)
        {
            UserIdText.Value = RichText.Escape(shownUserId);
        }
    }

    public void SetupButtons()
    {
        UserProfileButton?.Initialize(OnUserProfileClicked).Forget("The profile's own picture");
        CopyUserIdButton?.OnClickAnimation(OnCopyUserIdClicked);
    }

    public void OnUserProfileClicked()
    {
        if (SelectProfileCanvasGroup is null)
        {
            return;
        }
        if (SelectProfileCanvasGroup.Alpha > 0f)
        {
            SelectProfileCanvasGroup.Hide();
        }
        else
        {
            SelectProfileCanvasGroup.Show();
        }
    }

    /// <summary>Copies the id as shown, not its escaped form.</summary>
    public void OnCopyUserIdClicked() => Clipboard.SetText(shownUserId);
}
