#if DEVELOPER_TOOLS
using Zorvan.Engine;
using Zorvan.Engine.Templates;
using Zorvan.Engine.UI;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Developer;

/// <summary>The back-end test scene's components as its templates name them, with the parts each one is wired to.</summary>
public static class BackendTestTemplateTypes
{
    public static void Register(TemplateComponentTypes types)
    {
        ArgumentNullException.ThrowIfNull(types);
        types.Register<TestNakama>("TestNakama")
            .Reference<UiText>("status", (c, r) => c.statusText = r)
            .Reference<Button>("deviceIdAuth", (c, r) => c.deviceIdAuth = r)
            .Reference<Button>("googleAuth", (c, r) => c.googleAuth = r)
            .Reference<Button>("facebookAuth", (c, r) => c.facebookAuth = r)
            .Reference<Button>("appleAuth", (c, r) => c.appleAuth = r)
            .Reference<Button>("logout", (c, r) => c.logout = r)
            .Reference<Button>("deleteAccount", (c, r) => c.deleteAccountButton = r)
            .Reference<Button>("linkFacebook", (c, r) => c.linkFbAccountButton = r)
            .Reference<Button>("linkGoogle", (c, r) => c.linkGoogleAccountButton = r)
            .Reference<Button>("linkApple", (c, r) => c.linkAppleAccountButton = r)
            .Reference<Button>("testRpc", (c, r) => c.testRpcButton = r)
            .Reference<InputField>("accountId", (c, r) => { c.accountInfo.IdInputField = r; r.ReadOnly = true; })
            .Reference<InputField>("displayName", (c, r) => c.accountInfo.DisplayNameInputField = r)
            .Reference<InputField>("username", (c, r) => c.accountInfo.UsernameInputField = r)
            .Reference<Button>("updateAccount", (c, r) => c.accountInfo.updateAccountInfoButton = r)
            .Reference<InputField>("friendId", (c, r) => c.friendInfo.UsernameInputField = r)
            .Reference<Button>("addFriend", (c, r) => c.friendInfo.addFriendButton = r)
            .Reference<Button>("friendList", (c, r) => c.friendInfo.firendListButton = r)
            .Reference<Button>("requests", (c, r) => c.friendInfo.requestButton = r)
            .Reference<Button>("pending", (c, r) => c.friendInfo.pendingButton = r)
            .Reference<Button>("blocked", (c, r) => c.friendInfo.blockButton = r)
            .Reference<ExampleFriendsPanel>("friendsPanel", (c, r) => c.friendInfo.friendsPanel = r);
        types.Register<ExampleFriendsPanel>("ExampleFriendsPanel")
            .Reference<Transform>("panel", (c, r) =>
            {
                c.friendRequestPendingPanel.gameObject = r.GameObject;
                c.friendRequestPendingPanel.animateObject = r;
            })
            .Reference<Button>("closeButton", (c, r) => c.friendRequestPendingPanel.closeButton = r)
            .Reference<Transform>("container", (c, r) => c.friendRequestPendingPanel.container = r);
        types.Register<ExampleFriendsItem>("ExampleFriendsItem")
            .Reference<UiText>("username", (c, r) => c.usernameText = r)
            .Reference<UiText>("state", (c, r) => c.statusText = r)
            .Reference<Button>("firstButton", (c, r) => c.firstButton = r)
            .Reference<Button>("secondButton", (c, r) => c.secondButton = r);
    }
}
#endif
