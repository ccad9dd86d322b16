#if DEVELOPER_TOOLS
using Zorvan.Engine;
using Zorvan.Engine.Rendering;

namespace Zorvan.Client.Backend;

/// <summary>Builds the back-end test scene in code: its own facade, the controls of <see cref="TestNakama"/>, the friend list and the sign-in dialog.</summary>
public static class TestNakamaSceneBuilder
{
    public const string SceneName = "BackendTest";
    private static readonly Color Background = new(0.16f, 0.19f, 0.25f);
    private static readonly Color RowColor = new(0.22f, 0.26f, 0.34f);

    /// <summary>Registers the scene; <paramref name="configure"/> sets the facade up (environment, settings, stores).</summary>
    public static void Register(EngineHost host, Action<NakamaService>? configure = null) =>
        host.Scenes.RegisterBuilder(SceneName, _ => Build(host, configure));

    public static TestNakama Build(EngineHost host, Action<NakamaService>? configure = null)
    {
        var camera = new GameObject(host, "Main Camera", typeof(Camera)) { Tag = Camera.MainCameraTag };
        camera.GetComponent<Camera>()!.BackgroundColor = Background;

        var backend = new GameObject(host, "NakamaService", typeof(NakamaService)).GetComponent<NakamaService>()!;
        var canvas = UiFactory.Canvas("TestNakamaCanvas", 10);
        var root = canvas.Transform;
        var dialog = BuildDialog(root);
        backend.IdentityPrompt = dialog;
        configure?.Invoke(backend);

        var sceneObject = new GameObject(host, "TestNakama");
        var scene = sceneObject.AddComponent<TestNakama>();
        scene.nakamaService = backend;
        DeveloperWidgets.Label("Title", root, "Back-end test", -400, 320, 460, 50, 32);
        scene.statusText = DeveloperWidgets.Label("Status", root, "Starting...", 180, 320, 560, 50, 24);

        DeveloperWidgets.Label("SignInLabel", root, "Sign in", -440, 255, 300);
        scene.deviceIdAuth = DeveloperWidgets.Button("DeviceIdAuth", root, "Guest (device id)", -440, 200, 300);
        scene.googleAuth = DeveloperWidgets.Button("GoogleAuth", root, "Google", -440, 140, 300);
        scene.facebookAuth = DeveloperWidgets.Button("FacebookAuth", root, "Facebook", -440, 80, 300);
        scene.appleAuth = DeveloperWidgets.Button("AppleAuth", root, "Apple", -440, 20, 300);
        scene.logout = DeveloperWidgets.Button("Logout", root, "Log out", -515, -50, 150);
        scene.deleteAccountButton = DeveloperWidgets.Button("DeleteAccount", root, "Delete", -365, -50, 150);
        scene.linkFbAccountButton = DeveloperWidgets.Button("LinkFacebook", root, "Link with Facebook", -440, -120, 300);
        scene.linkGoogleAccountButton = DeveloperWidgets.Button("LinkGoogle", root, "Link with Google", -440, -180, 300);
        scene.linkAppleAccountButton = DeveloperWidgets.Button("LinkApple", root, "Link with Apple", -440, -240, 300);
        scene.testRpcButton = DeveloperWidgets.Button("TestRpc", root, "Test server calls", -440, -310, 300);

        DeveloperWidgets.Label("AccountLabel", root, "Account: id, display name, user name", 0, 255, 440);
        scene.accountInfo.IdInputField = DeveloperWidgets.Field("AccountId", root, 0, 200, 440);
        scene.accountInfo.IdInputField.ReadOnly = true;
        scene.accountInfo.DisplayNameInputField = DeveloperWidgets.Field("DisplayName", root, 0, 140, 440);
        scene.accountInfo.UsernameInputField = DeveloperWidgets.Field("Username", root, 0, 80, 440);
        scene.accountInfo.updateAccountInfoButton = DeveloperWidgets.Button("UpdateAccount", root, "Update account", 0, 20, 300);

        DeveloperWidgets.Label("FriendsLabel", root, "Friends: user id to add", 440, 255, 320);
        scene.friendInfo.UsernameInputField = DeveloperWidgets.Field("FriendId", root, 400, 200, 240);
        scene.friendInfo.addFriendButton = DeveloperWidgets.Button("AddFriend", root, "Add", 570, 200, 90);
        scene.friendInfo.firendListButton = DeveloperWidgets.Button("FriendList", root, "Friends", 440, 140, 320);
        scene.friendInfo.requestButton = DeveloperWidgets.Button("Requests", root, "Received requests", 440, 80, 320);
        scene.friendInfo.pendingButton = DeveloperWidgets.Button("Pending", root, "Sent requests", 440, 20, 320);
        scene.friendInfo.blockButton = DeveloperWidgets.Button("Blocked", root, "Blocked", 440, -40, 320);
        scene.friendInfo.friendsPanel = BuildFriendsPanel(root);

        // The dialog stays on top of everything built before it.
        dialog.Transform.SetParent(root, worldPositionStays: false);
        return scene;
    }

    private static ExampleFriendsPanel BuildFriendsPanel(Transform root)
    {
        var panelImage = UiFactory.Panel("FriendListPanel", root, DeveloperWidgets.PanelColor);
        panelImage.RectTransform.Place(120, -160, 620, 330);
        var panelObject = panelImage.GameObject;
        var friends = panelObject.AddComponent<ExampleFriendsPanel>();
        var list = friends.friendRequestPendingPanel;
        list.gameObject = panelObject;
        list.animateObject = panelImage.Transform;
        list.closeButton = DeveloperWidgets.Button("Close", panelImage.Transform, "Close", 240, 130, 110, 44);
        var container = UiFactory.Rect("Container", panelImage.Transform, typeof(Engine.UI.VerticalLayoutGroup));
        container.Place(0, -25, 580, 250);
        list.container = container;
        list.exampleFriendsItem = parent => BuildRow(parent);
        panelObject.SetActive(false);
        return friends;
    }

    private static ExampleFriendsItem BuildRow(Transform parent)
    {
        var background = UiFactory.Panel("FriendRow", parent, RowColor);
        background.RectTransform.SizeDelta = new System.Numerics.Vector2(580, 48);
        var row = background.AddComponent<ExampleFriendsItem>();
        row.usernameText = DeveloperWidgets.Label("Username", background.Transform, "", -160, 0, 240);
        row.statusText = DeveloperWidgets.Label("Status", background.Transform, "", 20, 0, 130);
        row.firstButton = DeveloperWidgets.Button("First", background.Transform, "", 160, 0, 110, 40);
        row.secondButton = DeveloperWidgets.Button("Second", background.Transform, "", 240 + 20, 0, 90, 40);
        return row;
    }

    private static IdentityPromptDialog BuildDialog(Transform root)
    {
        var shade = UiFactory.Panel("IdentityDialog", root, new Color(0f, 0f, 0f, 0.6f));
        shade.RectTransform.Stretch();
        shade.RaycastTarget = true;
        var box = UiFactory.Panel("Box", shade.Transform, DeveloperWidgets.PanelColor);
        box.RectTransform.Place(0, 0, 560, 240);
        var dialog = shade.AddComponent<IdentityPromptDialog>();
        dialog.panel = shade.GameObject;
        dialog.titleText = DeveloperWidgets.Label("Title", box.Transform, "Test identity", 0, 75, 500, 44, 26);
        dialog.nameInput = DeveloperWidgets.Field("Name", box.Transform, 0, 10, 480);
        dialog.okButton = DeveloperWidgets.Button("Ok", box.Transform, "Sign in", -100, -70, 180);
        dialog.cancelButton = DeveloperWidgets.Button("Cancel", box.Transform, "Cancel", 100, -70, 180);
        dialog.Initialize();
        return dialog;
    }
}
#endif
