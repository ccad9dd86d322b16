#if DEVELOPER_TOOLS
using Nakama;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.Shared.Nakama;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Developer;

/// <summary>
/// The back-end test scene: drives its own facade by hand, outside the game's flow: sign-in by every provider,
/// sign-out, deletion, links, the account's names, the friend lists, the public room and a fixed run of server calls.
/// </summary>
public class TestNakama : Behaviour
{
    public const string PublicRoom = "World";

    public NakamaService? nakamaService;
    public Button? facebookAuth, googleAuth, appleAuth, deviceIdAuth;
    public Button? logout;
    public Button? deleteAccountButton;
    public Button? linkFbAccountButton, linkGoogleAccountButton, linkAppleAccountButton;
    public Button? testRpcButton;
    public AccountInfo accountInfo = new();
    public FriendInfo friendInfo = new();
    public UiText? statusText;
    private IChannel? channel;

    public static TestNakama? Instance { get; private set; }

    public NakamaService NakamaService => nakamaService ?? throw new InvalidOperationException("The test scene has no back end");

    /// <summary>The public room joined after sign-in, if any.</summary>
    public IChannel? Channel => channel;

    /// <summary>The scene's start-up; done once the facade has started and the controls follow its state.</summary>
    public Task? Started { get; private set; }

    public class AccountInfo
    {
        public InputField? IdInputField;
        public InputField? DisplayNameInputField;
        public InputField? UsernameInputField;
        public Button? updateAccountInfoButton;
    }

    public class FriendInfo
    {
        public Button? firendListButton;
        public InputField? UsernameInputField;
        public Button? addFriendButton;
        public Button? requestButton;
        public Button? pendingButton;
        public Button? blockButton;
        public ExampleFriendsPanel? friendsPanel;
    }

    protected override void Awake()
    {
        Instance = this;
        Host.TargetFrameRate = 60;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
            Instance = null;
    }

    protected override void Start() => Started = StartScene();

    public async Task StartScene()
    {
        deviceIdAuth?.OnClick.AddListener(() => ProcessDeviceIdAuth().Forget());
        facebookAuth?.OnClick.AddListener(() => ProcessFacebookAuth().Forget());
        googleAuth?.OnClick.AddListener(() => ProcessGoogleAuth().Forget());
        appleAuth?.OnClick.AddListener(ProcessAppleAuth);
        logout?.OnClick.AddListener(() => ProcessLogout().Forget());
        deleteAccountButton?.OnClick.AddListener(() => DeleteAccount().Forget());
        linkFbAccountButton?.OnClick.AddListener(() => LinkAccountWithFacebookAuth().Forget());
        linkGoogleAccountButton?.OnClick.AddListener(() => LinkAccountWithGoogleAuth().Forget());
        linkAppleAccountButton?.OnClick.AddListener(() => LinkAccountWithAppleAuth().Forget());
        testRpcButton?.OnClick.AddListener(() => TestRpc().Forget());
        InitializeAccountInfo();
        InitializeFriendInfo();
        try
        {
            await NakamaService.Initialize();
            if (await CheckSignIn())
                await ProcessAfterSignIn(false);
        }
        catch (NoStoredSessionException)
        {
            // A first start has no session to restore: signing in is what the scene is for.
            Log.Info("No stored session: sign in with one of the buttons.");
        }
        catch (Exception exception)
        {
            Log.Exception(exception, "Back-end test scene start-up");
        }
        UpdateAuthButton();
    }

    public async Task<bool> CheckSignIn()
    {
        await GetAccountInfo();
        return NakamaService.Account is not null;
    }

    public async Task GetAccountInfo()
    {
        SetUsable(accountInfo.updateAccountInfoButton, false);
        try
        {
            await NakamaService.FetchUserAccountAsync();
        }
        catch (Exception exception)
        {
            Log.Exception(exception, "Reading the account");
        }
        if (NakamaService.Account?.User is { } user)
        {
            accountInfo.IdInputField?.SetTextWithoutNotify(user.Id ?? "");
            accountInfo.DisplayNameInputField?.SetTextWithoutNotify(user.DisplayName ?? "");
            accountInfo.UsernameInputField?.SetTextWithoutNotify(user.Username ?? "");
        }
    }

    public async Task ProcessAfterSignIn(bool isForceFetchUserAccount)
    {
        if (isForceFetchUserAccount)
            await GetAccountInfo();
        UpdateAuthButton();
        channel = await NakamaService.JoinChatRoom(PublicRoom, ChannelType.Room);
        UpdateAuthButton();
    }

    public Task ProcessDeviceIdAuth() => SignIn(() => NakamaService.DeviceIdAuthAsync());

    public Task ProcessFacebookAuth() => SignIn(() => NakamaService.FacebookAuthAsync());

    public Task ProcessGoogleAuth() => SignIn(() => NakamaService.GoogleAuthAsync());

    public void ProcessAppleAuth()
    {
        try
        {
            NakamaService.AppleAuthAsync().Forget("Sign in with Apple");
        }
        catch (Exception exception)
        {
            Log.Exception(exception, "Starting Sign in with Apple");
        }
    }

    public async Task ProcessLogout()
    {
        if (channel is not null)
        {
            NakamaService.LeaveChatRoom(channel);
            channel = null;
        }
        await NakamaService.Logout();
        ResetAccountFields();
    }

    public async Task DeleteAccount()
    {
        await NakamaService.DeleteAccount();
        channel = null;
        ResetAccountFields();
    }

    public Task LinkAccountWithFacebookAuth() => ToggleLink(NakamaService.IsAccountNotConnectWithFacebook,
        done => NakamaService.LinkAccountWithFacebookAuth(done, importFriends: true), NakamaService.UnlinkAccountWithFacebookAuth, UpdateFacebookLinkAccountButton);

    public Task LinkAccountWithGoogleAuth() => ToggleLink(NakamaService.IsAccountNotConnectWithGoogle,
        NakamaService.LinkAccountWithGoogleAuth, NakamaService.UnlinkAccountWithGoogleAuth, UpdateGoogleLinkAccountButton);

    public Task LinkAccountWithAppleAuth() => ToggleLink(NakamaService.IsAccountNotConnectWithApple,
        NakamaService.LinkAccountWithAppleAuth, NakamaService.UnlinkAccountWithAppleAuth, UpdateAppleLinkAccountButton);

    public async Task UpdateAccountInfo()
    {
        SetUsable(accountInfo.updateAccountInfoButton, false);
        try
        {
            await NakamaService.UpdateAndFetchUserAccount(accountInfo.UsernameInputField?.Value, accountInfo.DisplayNameInputField?.Value, null);
        }
        catch (Exception exception)
        {
            Log.Exception(exception, "Updating the account");
        }
    }

    /// <summary>One fixed run of reads and server calls; the first failure is logged and ends it.</summary>
    public async Task TestRpc()
    {
        try
        {
            var characters = await NakamaService.ReadStorage<Dictionary<string, CharacterPrototype>>(NakamaConstant.Collection.Static, NakamaConstant.Key.CharacterPrototypes);
            foreach (var prototype in characters?.Values ?? Enumerable.Empty<CharacterPrototype>())
                Log.Info(prototype.Id ?? "");
            var items = await NakamaService.ReadStorage<Dictionary<string, ItemPrototype>>(NakamaConstant.Collection.Static, NakamaConstant.Key.ItemPrototypes);
            foreach (var (id, item) in items ?? [])
                Log.Info(id + " " + item);
            await NakamaService.RpcCheatSetWallet(new CheatSetWalletRequest { Currency01 = 1000, Currency02 = 1000, Currency03 = 1000 });
            await NakamaService.RpcBuyItem(new BuyItemRequest { ShopId = "shop0001", ItemId = "cht0001", Amount = 1 });
            await NakamaService.RpcEquipEquipment(new EquipRequest
            {
                InstanceId = "cht0001", ItemId = "cht0001", CharacterId = "cha0001", SlotId = EquipmentSlotId.EquipmentSlotIdHair,
            });
            await NakamaService.RpcUnequipEquipment(new UnequipRequest { CharacterId = "cha0001", SlotId = EquipmentSlotId.EquipmentSlotIdFace });
            SetStatus("Test calls done");
        }
        catch (Exception exception)
        {
            Log.Exception(exception, "Test server calls");
            SetStatus("Test calls stopped: " + exception.Message);
        }
    }

    public void UpdateAuthButton()
    {
        var connected = NakamaService.IsSocketConnected;
        foreach (var button in new[] { facebookAuth, googleAuth, appleAuth, deviceIdAuth })
            SetUsable(button, !connected);
        foreach (var button in new[] { logout, deleteAccountButton, linkFbAccountButton, linkGoogleAccountButton, linkAppleAccountButton })
            SetUsable(button, connected);
        UpdateFacebookLinkAccountButton();
        UpdateGoogleLinkAccountButton();
        UpdateAppleLinkAccountButton();
        SetStatus(connected ? "Signed in as " + (NakamaService.Account?.User?.Username ?? "?") : "Signed out");
    }

    public void UpdateFacebookLinkAccountButton() => UpdateLinkLabel(linkFbAccountButton, "Facebook", NakamaService.IsAccountNotConnectWithFacebook);

    public void UpdateGoogleLinkAccountButton() => UpdateLinkLabel(linkGoogleAccountButton, "Google", NakamaService.IsAccountNotConnectWithGoogle);

    public void UpdateAppleLinkAccountButton() => UpdateLinkLabel(linkAppleAccountButton, "Apple", NakamaService.IsAccountNotConnectWithApple);

    public void InitializeAccountInfo()
    {
        SetUsable(accountInfo.updateAccountInfoButton, false);
        accountInfo.DisplayNameInputField?.OnEndEdit.AddListener(text =>
            SetUsable(accountInfo.updateAccountInfoButton, NakamaService.Account?.User is { } user && user.DisplayName != text));
        accountInfo.UsernameInputField?.OnEndEdit.AddListener(text =>
            SetUsable(accountInfo.updateAccountInfoButton, NakamaService.Account?.User is { } user && user.Username != text));
        accountInfo.updateAccountInfoButton?.OnClick.AddListener(() => UpdateAccountInfo().Forget());
    }

    public void InitializeFriendInfo()
    {
        var panel = friendInfo.friendsPanel;
        panel?.Initialize();
        SetUsable(friendInfo.addFriendButton, false);
        friendInfo.UsernameInputField?.OnEndEdit.AddListener(text => SetUsable(friendInfo.addFriendButton, !string.IsNullOrWhiteSpace(text)));
        friendInfo.addFriendButton?.OnClick.AddListener(() => AddFriend().Forget());
        friendInfo.firendListButton?.OnClick.AddListener(() => panel?.OpenFriendList().Forget());
        friendInfo.requestButton?.OnClick.AddListener(() => panel?.OpenRequestFriend().Forget());
        friendInfo.pendingButton?.OnClick.AddListener(() => panel?.OpenPendingFriend().Forget());
        friendInfo.blockButton?.OnClick.AddListener(() => panel?.OpenBlockFriend().Forget());
    }

    private async Task AddFriend()
    {
        try
        {
            await NakamaService.AddOrAcceptFriend(friendInfo.UsernameInputField?.Value ?? "");
            friendInfo.UsernameInputField?.SetTextWithoutNotify("");
            SetUsable(friendInfo.addFriendButton, false);
        }
        catch (Exception exception)
        {
            Log.Exception(exception, "Adding a friend");
        }
    }

    private async Task SignIn(Func<Task> signIn)
    {
        try
        {
            await signIn();
            await ProcessAfterSignIn(true);
        }
        catch (Exception exception)
        {
            Log.Exception(exception, "Back-end test sign-in");
            SetStatus("Sign-in failed: " + exception.Message);
        }
    }

    private async Task ToggleLink(bool notLinked, Func<Action?, Task> link, Func<Action?, Task> unlink, Action refreshLabel)
    {
        void Done() => AfterLink(refreshLabel).Forget("Reading the account after a link");
        try
        {
            if (notLinked)
                await link(Done);
            else
                await unlink(Done);
        }
        catch (Exception exception)
        {
            Log.Exception(exception, "Linking a sign-in");
            SetStatus("Link failed: " + exception.Message);
        }
    }

    private async Task AfterLink(Action refreshLabel)
    {
        await NakamaService.FetchUserAccountAsync();
        refreshLabel();
    }

    private void ResetAccountFields()
    {
        SetUsable(accountInfo.updateAccountInfoButton, false);
        accountInfo.IdInputField?.SetTextWithoutNotify("");
        accountInfo.DisplayNameInputField?.SetTextWithoutNotify("");
        accountInfo.UsernameInputField?.SetTextWithoutNotify("");
        UpdateAuthButton();
    }

    private void UpdateLinkLabel(Button? button, string provider, bool notLinked)
    {
        if (button is null || NakamaService.Account is null)
            return;
        if (button.GetComponentInChildren<UiText>() is { } caption)
            caption.Value = (notLinked ? "Link with " : "Unlink with ") + provider;
    }

    private void SetStatus(string text)
    {
        if (statusText is not null)
            statusText.Value = text;
    }

    private static void SetUsable(Button? button, bool usable)
    {
        if (button is not null)
            button.Interactable = usable;
    }
}
#endif
