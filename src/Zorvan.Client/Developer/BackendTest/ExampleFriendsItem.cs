#if DEVELOPER_TOOLS
using Nakama;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Developer;

/// <summary>One row of the test scene's friend list: the user name, the friend state and up to two actions.</summary>
public class ExampleFriendsItem : Behaviour
{
    public UiText? usernameText;
    public UiText? statusText;
    public Button? firstButton;
    public Button? secondButton;
    public IApiFriend? data;

    public static string StatusLabel(int state) => state switch
    {
        0 => "Friend",
        1 => "Pending...",
        2 => "Request...",
        3 => "Block",
        _ => "Unknown",
    };

    public void Initialize(IApiFriend friend)
    {
        data = friend;
        if (usernameText is not null)
            usernameText.Value = friend.User?.Username ?? string.Empty;
        if (statusText is not null)
            statusText.Value = StatusLabel(friend.State);
    }

    public void SetFirstButton(string text, Func<string, Task>? action) => SetButton(firstButton, text, action);

    public void SetSecondButton(string text, Func<string, Task>? action) => SetButton(secondButton, text, action);

    private void SetButton(Button? button, string text, Func<string, Task>? action)
    {
        if (button is null)
            return;
        button.GameObject.SetActive(action is not null);
        if (DeveloperWidgetsCaption(button) is { } caption)
            caption.Value = text;
        button.OnClick.RemoveAllListeners();
        if (action is not null)
            button.OnClick.AddListener(() => action(data?.User?.Id ?? string.Empty).Forget("A friend action failed"));
    }

    private static UiText? DeveloperWidgetsCaption(Button button) => button.GetComponentInChildren<UiText>(includeInactive: true);
}
#endif
