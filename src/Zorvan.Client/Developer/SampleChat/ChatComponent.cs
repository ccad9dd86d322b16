#if DEVELOPER_TOOLS
using Grpc.Net.Client;
using Zorvan.Engine;
using Zorvan.Engine.Text;
using Zorvan.Engine.UI;
using Zorvan.Shared;
using Zorvan.Shared.Chat;
using Zorvan.Streaming;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Developer;

/// <summary>
/// The sample chat screen, a developer check of the streaming stack the match client rides on: it connects to the
/// sample chat hub of the local match server, joins one fixed room, sends and shows lines, sends reports, asks the
/// server for an error answer in both call styles, and drops its connection to show the reconnect. Button actions
/// run unawaited; a failure ends the action and goes to the log.
/// </summary>
public class ChatComponent : Behaviour, IChatHubReceiver
{
    public const string RoomName = "SampleRoom";
    public const string NamePlaceholder = "Please enter your name.";
    public const string CommentPlaceholder = "Please enter a comment.";
    public const string HubExceptionMessage = "client exception(streaminghub)!";
    public const string UnaryExceptionMessage = "client exception(unary)\uFF01";

    /// <summary>Between a line's sender and its text; the game's fonts carry no full-width colon, so an ASCII one.</summary>
    public const string LineSeparator = ": ";

    /// <summary>Lines the chat log keeps; older ones scroll away so a long session does not grow the label without end.</summary>
    public const int MaxChatLines = 200;

    private static readonly TimeSpan ConnectRetryDelay = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan ReconnectDelay = TimeSpan.FromSeconds(2);

    private readonly CancellationTokenSource shutdownCancellation = new();
    private readonly List<string> chatLines = [];
    private GrpcChannel? channel;
    private IChatHub? streamingClient;
    private IChatService? client;
    private bool isJoin;
    private bool isSelfDisConnected;

    public UiText? ChatText;
    public Button? JoinOrLeaveButton;
    public UiText? JoinOrLeaveButtonText;
    public Button? SendMessageButton;
    public InputField? Input;
    public InputField? ReportInput;
    public Button? SendReportButton;
    public Button? DisconnectButon;
    public Button? ExceptionButton;
    public Button? UnaryExceptionButton;

    /// <summary>The match server's address the hub is dialled on; the scene's builder hands in the Local one.</summary>
    public string ServerAddress { get; set; } = MatchServerConfig.LOCAL_HOST;

    /// <summary>The start-up connection and screen set-up; done once connected and the screen is ready.</summary>
    public Task? Started { get; private set; }

    public bool IsJoined => isJoin;

    /// <summary>The open hub connection, if any.</summary>
    public IChatHub? StreamingClient => streamingClient;

    protected override void Start() => Started = StartAsync();

    private async Task StartAsync()
    {
        await InitializeClientAsync();
        InitializeUi();
    }

    public async Task InitializeClientAsync()
    {
        MatchClientStartUp.EnsureRegistered();
        channel = GrpcChannelProvider.Default.CreateChannel(ServerAddress);
        while (!shutdownCancellation.IsCancellationRequested)
        {
            try
            {
                Log.Info("Connecting to the server...");
                var hub = await StreamingHubClient.ConnectAsync<IChatHub, IChatHubReceiver>(channel, this,
                    serializerOptions: InitialSettings.SerializerOptions, cancellationToken: shutdownCancellation.Token);
                streamingClient = hub;
                RegisterDisconnectEvent(hub);
                Log.Info("Connection is established.");
                break;
            }
            catch (Exception exception)
            {
                Log.Exception(exception, "Connecting to the sample chat hub");
                Log.Info("Failed to connect to the server. Retry after 5 seconds...");
                await Task.Delay(ConnectRetryDelay, Host.Clock);
            }
        }
        client = ServiceClient.Create<IChatService>(channel, serializerOptions: InitialSettings.SerializerOptions);
    }

    public void InitializeUi()
    {
        isJoin = false;
        SetUsable(SendMessageButton, false);
        chatLines.Clear();
        ChatText?.Value = "";
        SetInput(NamePlaceholder);
        JoinOrLeaveButtonText?.Value = "Enter the room";
        SetUsable(ExceptionButton, false);
    }

    /// <summary>Watches one connection: when it ends, reconnects after 2 s only if this screen closed it.</summary>
    public void RegisterDisconnectEvent(IChatHub hub) => WatchAsync(hub).Forget("Sample chat connection watcher");

    private async Task WatchAsync(IChatHub hub)
    {
        try
        {
            await hub.WaitForDisconnect();
        }
        catch (Exception exception)
        {
            Log.Exception(exception, "Waiting for the end of the sample chat connection");
        }
        Log.Info("disconnected from the server.");
        if (isSelfDisConnected)
        {
            await Task.Delay(ReconnectDelay, Host.Clock);
            await ReconnectServerAsync();
        }
    }

    public void JoinOrLeave() => JoinOrLeaveAsync().Forget("Sample chat join or leave");

    public void SendMessage() => SendMessageAsync().Forget("Sample chat message");

    public void SendReport() => SendReportAsync().Forget("Sample chat report");

    public void DisconnectServer() => DisconnectServerAsync().Forget("Sample chat disconnect");

    public void ReconnectInitializedServer() => ReconnectInitializedServerAsync().Forget("Sample chat restart");

    public void GenerateException() => GenerateExceptionAsync().Forget("Sample chat hub exception test");

    public void UnaryGenerateException() => UnaryGenerateExceptionAsync().Forget("Sample chat unary exception test");

    public async Task JoinOrLeaveAsync()
    {
        if (isJoin)
        {
            await Hub().LeaveAsync();
            InitializeUi();
            return;
        }
        var request = new JoinRequest { RoomName = RoomName, UserData = new RemoteUserData { UserName = Input?.Value ?? "" } };
        await Hub().JoinAsync(request);
        isJoin = true;
        SetUsable(SendMessageButton, true);
        JoinOrLeaveButtonText?.Value = "Leave the room";
        SetInput(CommentPlaceholder);
        SetUsable(ExceptionButton, true);
    }

    public async Task SendMessageAsync()
    {
        if (!isJoin)
            return;
        await Hub().SendChatMessageAsync(Input?.Value ?? "");
        Input?.SetTextWithoutNotify("");
    }

    public async Task SendReportAsync()
    {
        await Service().SendReportAsync(ReportInput?.Value ?? "");
        ReportInput?.SetTextWithoutNotify("");
    }

    public async Task DisconnectServerAsync()
    {
        isSelfDisConnected = true;
        foreach (var button in new[] { JoinOrLeaveButton, SendMessageButton, SendReportButton, DisconnectButon, ExceptionButton, UnaryExceptionButton })
            SetUsable(button, false);
        if (isJoin)
            JoinOrLeave();
        await Hub().DisposeAsync();
    }

    public async Task ReconnectServerAsync()
    {
        Log.Info("Reconnecting to the server...");
        var open = channel ?? throw new InvalidOperationException("The sample chat has no channel to reconnect on.");
        var hub = await StreamingHubClient.ConnectAsync<IChatHub, IChatHubReceiver>(open, this, serializerOptions: InitialSettings.SerializerOptions);
        streamingClient = hub;
        RegisterDisconnectEvent(hub);
        Log.Info("Reconnected.");
        SetUsable(JoinOrLeaveButton, true);
        SetUsable(SendMessageButton, false);
        foreach (var button in new[] { SendReportButton, DisconnectButon, ExceptionButton, UnaryExceptionButton })
            SetUsable(button, true);
        isSelfDisConnected = false;
    }

    /// <summary>Tears channel and connection down, each at most once however often this overlaps, then starts over.</summary>
    public async Task ReconnectInitializedServerAsync()
    {
        if (Interlocked.Exchange(ref channel, null) is { } oldChannel)
        {
            await oldChannel.ShutdownAsync();
            oldChannel.Dispose();
        }
        if (Interlocked.Exchange(ref streamingClient, null) is { } oldHub)
            await oldHub.DisposeAsync();
        if (channel is null && streamingClient is null)
        {
            await InitializeClientAsync();
            InitializeUi();
        }
    }

    public async Task GenerateExceptionAsync()
    {
        if (!isJoin)
            return;
        await Hub().GenerateException(HubExceptionMessage);
    }

    public async Task UnaryGenerateExceptionAsync() => await Service().GenerateException(UnaryExceptionMessage);

    public void OnJoin(string? name) => AppendLine($"<color=grey>{RichText.Escape(name)} entered the room.</color>");

    public void OnLeave(string? name) => AppendLine($"<color=grey>{RichText.Escape(name)} left the room.</color>");

    // Names and lines are players' text: escaped, they show as typed and cannot add markup to the log.
    public void OnSendMessage(ChatMessageResponse message) =>
        AppendLine(RichText.Escape(message.UserName) + LineSeparator + RichText.Escape(message.Message));

    protected override void OnDestroy()
    {
        shutdownCancellation.Cancel();
        var hub = streamingClient;
        var open = channel;
        CloseAsync(hub, open).Forget("Closing the sample chat");
    }

    private static async Task CloseAsync(IChatHub? hub, GrpcChannel? open)
    {
        if (hub is not null)
            await hub.DisposeAsync();
        if (open is not null)
        {
            await open.ShutdownAsync();
            open.Dispose();
        }
    }

    private void AppendLine(string line)
    {
        chatLines.Add(line);
        if (chatLines.Count > MaxChatLines)
            chatLines.RemoveRange(0, chatLines.Count - MaxChatLines);
        // Every line starts with a break, as the log is read from its first line down.
        ChatText?.Value = string.Concat(chatLines.Select(l => "\n" + l));
    }

    private void SetInput(string placeholder)
    {
        Input?.SetTextWithoutNotify("");
        if (Input?.Placeholder is UiText text)
            text.Value = placeholder;
    }

    private IChatHub Hub() => streamingClient ?? throw new InvalidOperationException("The sample chat is not connected.");

    private IChatService Service() => client ?? throw new InvalidOperationException("The sample chat has no service client.");

    private static void SetUsable(Button? button, bool usable)
    {
        if (button is not null)
            button.Interactable = usable;
    }
}
#endif
