using Nakama;
using Zorvan.Engine;

namespace Zorvan.Client.Backend;

/// <summary>
/// The game's facade over the back end: the server client, the realtime socket and the session, kept lazily: every
/// server call first makes sure the socket is connected, restoring the session when it is missing or expired. Only a
/// socket the server dropped under a signed-in player is reconnected by itself, with growing waits, until it is back.
/// Runs on the main thread; socket events arrive there.
/// </summary>
public partial class NakamaService : Behaviour, IAccountSource, IStorageReader, IMainMenuBackend
{
    public const string DEVICE_ID_KEY = DeviceSessionStore.DEVICE_ID_KEY;
    public const string AUTH_TOKEN_KEY = DeviceSessionStore.AUTH_TOKEN_KEY;
    public const string REFRESH_TOKEN_KEY = DeviceSessionStore.REFRESH_TOKEN_KEY;
    public const string ClosingSocketMessage = "NakamaService - closing the socket and forgetting its chat channels";

    private readonly Dictionary<string, IApiUser> otherUserDict = new();
    private Data data = new();
    private NakamaSocket? nakamaSocket;
    private NakamaAuth nakamaAuth = new();
    private Task? restoreInFlight;
    private Task? reconnectInFlight;

    /// <summary>The device id and the current token pair; the session store keeps the pair equal to the session's.</summary>
    public sealed class Data
    {
        public string? AuthToken { get; set; }
        public string? RefreshToken { get; set; }
        public string? DeviceId { get; set; }
    }

    /// <summary>The back-end environment, chosen in the start-up scene.</summary>
    public NakamaConfig.Host ConnectTo { get; set; } = NakamaConfig.Host.Local;

    /// <summary>Endpoints and time-outs; read from the environment when not set before <see cref="Initialize"/>.</summary>
    public NakamaSettings? Settings { get; set; }

    /// <summary>Device id and token storage; the user's own files when not set before <see cref="Initialize"/>.</summary>
    public IDeviceSessionStore? DeviceStore { get; set; }

    /// <summary>Asks for the test identity of a desktop sign-in; without one the providers fail at once.</summary>
    public IIdentityPrompt? IdentityPrompt { get; set; }

    /// <summary>Transport of the server client's HTTP calls; none uses the library's default.</summary>
    public IHttpAdapter? HttpAdapter { get; set; }

    /// <summary>Makes the transport of each realtime socket; none uses the library's default.</summary>
    public Func<ISocketAdapter>? SocketAdapterFactory { get; set; }

    public IClient? Client { get; set; }

    public virtual IApiAccount? Account { get; set; }

    public NakamaUserData UserData { get; set; } = new(Log.Error);

    public NakamaAuth Auth
    {
        get => nakamaAuth;
        set => nakamaAuth = value ?? throw new ArgumentNullException(nameof(value));
    }

    public NakamaSocket? Socket => nakamaSocket;

    public ISession? Session => nakamaAuth.Session;

    public Data AuthData => data;

    public bool IsSocketConnected => nakamaSocket?.IsConnected ?? false;

    public bool IsSocketConnecting => nakamaSocket?.IsConnecting ?? false;

    public bool IsSessionExpired => Session is null || Session.IsExpired;

    public bool IsAccountNotConnectWithFacebook => string.IsNullOrWhiteSpace(Account?.User?.FacebookId);

    public bool IsAccountNotConnectWithGoogle => string.IsNullOrWhiteSpace(Account?.User?.GoogleId);

    public bool IsAccountNotConnectWithApple => string.IsNullOrWhiteSpace(Account?.User?.AppleId);

    public bool IsAccountNotHaveDisplayName => string.IsNullOrWhiteSpace(Account?.User?.DisplayName);

    public bool IsNewUser => (Session?.Created ?? false) || string.IsNullOrEmpty(Account?.User?.DisplayName);

    public bool IsGuest => IsAccountNotConnectWithApple && IsAccountNotConnectWithFacebook && IsAccountNotConnectWithGoogle;

    public event Action<IApiNotification>? OnNotificationReceiveEvent;
    public event Action<IApiChannelMessage>? OnChannelMessageReceiveEvent;
    public event Action<IChannelPresenceEvent>? OnChannelPresenceReceiveEvent;

    /// <summary>The account signed out or was deleted on this device: whatever was kept of it must go.</summary>
    public event Action? SignedOut;

    public async Task Initialize()
    {
        Log.Trace();
        Settings ??= NakamaSettings.FromEnvironment();
        DeviceStore ??= DeviceSessionStore.ForHost(Host);
        data = new Data
        {
            DeviceId = DeviceStore.DeviceId,
            AuthToken = DeviceStore.AuthToken,
            RefreshToken = DeviceStore.RefreshToken,
        };
        var endpoint = InitializeClient();
        var client = Client!;
        nakamaSocket = new NakamaSocket(client, OnSocketConnected, OnSocketClosed, SocketAdapterFactory);
        nakamaSocket.OnReceivedChannelMessageEvent += OnChatMessageReceive;
        nakamaSocket.OnReceivedChannelPresenceEvent += OnChannelPresenceReceive;
        nakamaSocket.OnReceivedNotificationEvent += OnNotificationReceive;
        nakamaSocket.ConnectionLost += OnSocketConnectionLost;
        await nakamaAuth.Initialize(data, client, DeviceStore, new LocalIdentityStandIn(endpoint, IdentityPrompt));
        await nakamaSocket.Initialize(Session!);
        Log.Debug(Session!.Username, nameof(Initialize));
    }

    /// <summary>Creates the server client for <see cref="ConnectTo"/> and gives the endpoint it talks to.</summary>
    public NakamaEndpoint InitializeClient()
    {
        Log.Trace();
        var settings = Settings ??= NakamaSettings.FromEnvironment();
        var endpoint = NakamaConfig.SelectEndpoint(ConnectTo, settings);
        if (string.IsNullOrWhiteSpace(endpoint.Host) || string.IsNullOrWhiteSpace(endpoint.ServerKey))
            throw new InvalidOperationException($"The {ConnectTo} back end has no host or server key configured.");
        var client = HttpAdapter is null
            ? new Nakama.Client(endpoint.Scheme, endpoint.Host, endpoint.Port, endpoint.ServerKey)
            : new Nakama.Client(endpoint.Scheme, endpoint.Host, endpoint.Port, endpoint.ServerKey, HttpAdapter);
        client.Timeout = settings.RequestTimeoutSeconds;
        Client = client;
        Log.Info("Back end: " + endpoint);
        return endpoint;
    }

    /// <summary>Makes sure a session that has not expired exists; concurrent callers share one restore.</summary>
    public async Task<bool> ValidateAndRestoreSession(Action? onSessionRestore = null)
    {
        if (!IsSessionExpired)
            return true;
        Log.Warning("Try to restore Session...");
        await Shared(ref restoreInFlight, () => nakamaAuth.RestoreSession());
        onSessionRestore?.Invoke();
        return true;
    }

    /// <summary>Makes sure the socket is connected; concurrent callers share one reconnect, so one socket stays.</summary>
    public async Task<bool> ValidateAndReconnectSocket()
    {
        if (IsSocketConnected)
            return true;
        Log.Warning("Try to reconnect Socket...");
        await Shared(ref reconnectInFlight, async () =>
        {
            await ValidateAndRestoreSession();
            await RequireSocket().ReConnectSocketAsync(Session!);
        });
        return true;
    }

    public async Task ForceRefreshSessionAndSocket()
    {
        Log.Trace();
        await nakamaAuth.RefreshSession();
        await RequireSocket().ReConnectSocketAsync(Session!);
    }

    /// <summary>Starts closing the socket; a failure is logged, never passed on.</summary>
    public Task CloseSocket()
    {
        StopRecoveringConnection();
        if (nakamaSocket is null)
            return Task.CompletedTask;
        Log.Info(ClosingSocketMessage);
        return CloseQuietly(nakamaSocket);

        static async Task CloseQuietly(NakamaSocket socket)
        {
            try
            {
                await socket.CloseSocket(true);
            }
            catch (Exception exception)
            {
                Log.Warning("Closing the back-end socket failed: " + exception.Message);
            }
        }
    }

    public void OnSocketConnected() => Log.Trace();

    public void OnSocketClosed() => Log.Trace();

    public void OnChatMessageReceive(IApiChannelMessage message) => OnChannelMessageReceiveEvent?.Invoke(message);

    public void OnChannelPresenceReceive(IChannelPresenceEvent channelPresence) => OnChannelPresenceReceiveEvent?.Invoke(channelPresence);

    public void OnNotificationReceive(IApiNotification notification) => OnNotificationReceiveEvent?.Invoke(notification);

    private NakamaSocket RequireSocket() =>
        nakamaSocket ?? throw new InvalidOperationException("NakamaService is not initialised: no socket");

    private IClient RequireClient() =>
        Client ?? throw new InvalidOperationException("NakamaService is not initialised: no server client");

    private ISession RequireSession() =>
        Session ?? throw new InvalidOperationException("NakamaService - not signed in");

    /// <summary>Joins the operation already in flight in <paramref name="slot"/>, or starts it there.</summary>
    private static Task Shared(ref Task? slot, Func<Task> start)
    {
        if (slot is { IsCompleted: false } running)
            return running;
        var started = start();
        slot = started;
        return started;
    }
}
