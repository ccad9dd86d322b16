using Zorvan.Engine;
using Nakama;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Backend;

/// <summary>
/// The one realtime socket to the back end: connects and reconnects it, remembers the joined chat channels so a
/// reconnect joins them again, sends server calls and chat over it, and relays its events. The library raises socket
/// events on its receive thread; they are posted to the context that was current when the socket was connected
/// (the game's main thread), so every relay runs there.
/// </summary>
public class NakamaSocket
{
    private const int ConnectTimeoutSeconds = 30;
    private const string LanguageTag = "en";

    private readonly IClient client;
    private readonly Action onConnected;
    private readonly Action onClosed;
    private readonly Func<ISocketAdapter>? adapterFactory;
    private readonly List<NakamaChatConnectionData> chatConnectionList = [];
    private readonly Action<IApiChannelMessage> channelMessageRelay;
    private readonly Action<IChannelPresenceEvent> channelPresenceRelay;
    private readonly Action<IApiNotification> notificationRelay;
    private readonly Action<IStatusPresenceEvent> statusPresenceRelay;
    private ISession? session;
    private ISocket? socket;
    private ISocket? opened;
    private ISocket? closedOnPurpose;
    private SynchronizationContext? eventContext;
    private bool relaysHooked;

    /// <param name="adapterFactory">Makes the transport of each new socket; none uses the library's default.</param>
    public NakamaSocket(IClient client, Action onConnected, Action onClosed, Func<ISocketAdapter>? adapterFactory = null)
    {
        this.client = client ?? throw new ArgumentNullException(nameof(client));
        this.onConnected = onConnected ?? throw new ArgumentNullException(nameof(onConnected));
        this.onClosed = onClosed ?? throw new ArgumentNullException(nameof(onClosed));
        this.adapterFactory = adapterFactory;
        channelMessageRelay = message => OnMainThread(() => OnReceivedChannelMessage(message));
        channelPresenceRelay = presence => OnMainThread(() => OnReceivedChannelPresence(presence));
        notificationRelay = notification => OnMainThread(() => OnReceivedNotification(notification));
        statusPresenceRelay = presence => OnMainThread(() => OnReceivedStatusPresence(presence));
    }

    public event Action<IApiChannelMessage>? OnReceivedChannelMessageEvent;
    public event Action<IChannelPresenceEvent>? OnReceivedChannelPresenceEvent;
    public event Action<IApiNotification>? OnReceivedNotificationEvent;
    public event Action<IStatusPresenceEvent>? OnReceivedStatusPresenceEvent;

    /// <summary>The current socket, once open, closed without this side closing it: the server went away or the link broke.</summary>
    public event Action? ConnectionLost;

    public bool IsConnected => socket?.IsConnected ?? false;

    public bool IsConnecting => socket?.IsConnecting ?? false;

    /// <summary>The joined channels in join order; a reconnect joins them again in this order.</summary>
    public IReadOnlyList<NakamaChatConnectionData> ChatConnections => chatConnectionList;

    public async Task Initialize(ISession session)
    {
        Log.Trace();
        this.session = session;
        await ConnectSocketAsync();
    }

    public async Task ConnectSocketAsync()
    {
        Log.Trace();
        var connectSession = session ?? throw new InvalidOperationException("NakamaSocket has no session to connect with");
        var newSocket = adapterFactory is null ? Socket.From(client) : Socket.From(client, adapterFactory());
        socket = newSocket;
        relaysHooked = false;
        eventContext = SynchronizationContext.Current;
        newSocket.Closed += _ => OnMainThread(() =>
        {
            onClosed();
            // A connection attempt that fails is reported to its caller instead.
            if (ReferenceEquals(socket, newSocket) && ReferenceEquals(opened, newSocket) && !ReferenceEquals(closedOnPurpose, newSocket))
                ConnectionLost?.Invoke();
        });
        newSocket.Connected += () => OnMainThread(onConnected);
        await newSocket.ConnectAsync(connectSession, appearOnline: true, ConnectTimeoutSeconds, LanguageTag);
        opened = newSocket;
        try
        {
            await JoinAllChatRoom();
        }
        finally
        {
            // Hooked even when a rejoin failed: the socket is up, and chat and notifications must keep arriving.
            if (ReferenceEquals(socket, newSocket))
                HookRelays(newSocket);
        }
    }

    /// <summary>
    /// Rejoins every remembered channel. One the server refuses (a direct chat with a player who has since blocked
    /// this one) is forgotten and the others are still joined; only a lost connection ends the rejoin.
    /// </summary>
    public async Task JoinAllChatRoom()
    {
        Log.Trace();
        foreach (var record in chatConnectionList.ToArray())
        {
            try
            {
                await JoinChatRoom(record.Target, record.ChannelType, record.Persistence, record.Hidden);
            }
            catch (Exception exception) when (!ConnectionFailure.IsConnectionLost(exception) && IsConnected)
            {
                Log.Warning($"NakamaSocket - the {record.ChannelType} channel {record.Id} was refused on rejoin and is forgotten: {exception.Message}");
                chatConnectionList.Remove(record);
            }
        }
    }

    public async Task ReConnectSocketAsync(ISession session)
    {
        Log.Trace();
        await CloseSocket(false);
        this.session = session;
        await ConnectSocketAsync();
    }

    public async Task CloseSocket(bool isClearSocketServices)
    {
        var current = socket;
        if (current is null)
            return;
        Log.Trace();
        closedOnPurpose = current;
        // A socket the server already dropped has nothing left to close.
        if (current.IsConnected || current.IsConnecting)
        {
            try
            {
                await current.CloseAsync();
            }
            catch (Exception exception) when (exception is IOException or System.Net.Sockets.SocketException or System.Net.WebSockets.WebSocketException)
            {
                // The link broke under the close (the server closed it first): the socket is down all the same.
                Log.Warning("NakamaSocket - the socket was already broken when closed: " + exception.Message);
            }
        }
        if (isClearSocketServices)
            chatConnectionList.Clear();
        UnhookRelays(current);
    }

    /// <summary>
    /// Joins a chat channel. <paramref name="target"/> is the room name, the other user's id for a direct channel,
    /// or the group id; the channel is remembered under it and replaces an earlier record of the same target.
    /// </summary>
    public async Task<IChannel> JoinChatRoom(string target, ChannelType channelType, bool persistence, bool hidden)
    {
        Log.Trace();
        Log.Info($"RoomName: {target} / ChatType: {channelType}");
        var current = socket ?? throw new InvalidOperationException("NakamaSocket - no socket to join a chat channel on");
        var channel = await current.JoinChatAsync(target, channelType, persistence, hidden);
        var record = new NakamaChatConnectionData
        {
            ChannelType = channelType,
            Channel = channel,
            Persistence = persistence,
            Hidden = hidden,
            Target = target,
        };
        var index = chatConnectionList.FindIndex(r => r.ChannelType == channelType && string.Equals(r.Target, target, StringComparison.Ordinal));
        if (index >= 0)
            chatConnectionList[index] = record;
        else
            chatConnectionList.Add(record);
        return channel;
    }

    public void LeaveChatRoom(IChannel channel)
    {
        Log.Trace();
        ArgumentNullException.ThrowIfNull(channel);
        Log.Info("channelId: " + channel.Id);
        var current = socket ?? throw new InvalidOperationException("NakamaSocket - no socket to leave a chat channel on");
        current.LeaveChatAsync(channel.Id).ContinueWith(
            static t => Log.Warning("Leaving a chat channel failed: " + t.Exception?.GetBaseException().Message),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        var index = chatConnectionList.FindIndex(r => string.Equals(r.Id, channel.Id, StringComparison.Ordinal));
        if (index >= 0)
            chatConnectionList.RemoveAt(index);
    }

    public async Task<IChannelMessageAck> SendChatMessage(string channelId, IReadOnlyDictionary<string, string> messageContent)
    {
        ArgumentNullException.ThrowIfNull(messageContent);
        var current = socket ?? throw new InvalidOperationException("NakamaSocket - no socket to send a chat message on");
        return await current.WriteChatMessageAsync(channelId, NakamaJson.Serialize(messageContent));
    }

    /// <summary>The remembered channel joined under <paramref name="target"/> (room name or user id), or none.</summary>
    public IChannel? GetChatChannel(string target) =>
        chatConnectionList.Find(r => string.Equals(r.Target, target, StringComparison.Ordinal)
            || string.Equals(r.RoomName, target, StringComparison.Ordinal))?.Channel;

    public async Task<T?> SocketRpcAsync<T>(string rpcId, string? payload)
    {
        Log.Info("Socket Rpc Request: " + rpcId);
        Log.Info("Sent: " + BackendLogText.Payload(rpcId, payload));
        var current = socket ?? throw new InvalidOperationException("NakamaSocket - no socket to call " + rpcId + " on");
        var answer = await current.RpcAsync(rpcId, payload);
        Log.Info(string.Format("Raw receive: {0}", BackendLogText.Answer(answer)));
        var result = BackendAnswer.Parse<T>(answer.Payload);
        Log.Info(string.Format("Receive: {0}", BackendLogText.Record(result)));
        return result;
    }

    private void HookRelays(ISocket target)
    {
        if (relaysHooked)
            return;
        target.ReceivedChannelMessage += channelMessageRelay;
        target.ReceivedChannelPresence += channelPresenceRelay;
        target.ReceivedNotification += notificationRelay;
        target.ReceivedStatusPresence += statusPresenceRelay;
        relaysHooked = true;
    }

    private void UnhookRelays(ISocket target)
    {
        target.ReceivedChannelMessage -= channelMessageRelay;
        target.ReceivedChannelPresence -= channelPresenceRelay;
        target.ReceivedNotification -= notificationRelay;
        target.ReceivedStatusPresence -= statusPresenceRelay;
        if (ReferenceEquals(target, socket))
            relaysHooked = false;
    }

    private void OnMainThread(Action action)
    {
        var context = eventContext;
        if (context is null || ReferenceEquals(SynchronizationContext.Current, context))
        {
            action();
            return;
        }
        context.Post(static state => ((Action)state!)(), action);
    }

    private void OnReceivedChannelMessage(IApiChannelMessage message) => OnReceivedChannelMessageEvent?.Invoke(message);

    private void OnReceivedChannelPresence(IChannelPresenceEvent presence) => OnReceivedChannelPresenceEvent?.Invoke(presence);

    private void OnReceivedNotification(IApiNotification notification) => OnReceivedNotificationEvent?.Invoke(notification);

    private void OnReceivedStatusPresence(IStatusPresenceEvent presence) => OnReceivedStatusPresenceEvent?.Invoke(presence);
}
