/*
 * Runs the player's way into, through and out of a match room over a single hub client.
 * InitializeAsync or ChangeSelectHost has to create that client first, since RequireClient throws
 * until then. Each entry builds a request from the signed-in user and passes it to ConnectAsync,
 * which binds the callbacks, awaits the server's answer and then starts the watcher for the
 * connection's end. Both leaves go through LeaveWithAsync, which resets the room settings and
 * event handlers before asking the server. The current match and own record are read from the
 * client rather than stored here, so they change whenever the client's do.
 */
using System.Globalization;
using Zorvan.Engine;
using Zorvan.Shared;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Match;

/// <summary>
/// The one component through which the screens use the match server. It owns one <see cref="GamingHubClient"/> at
/// a time for the chosen environment and the room settings, turns the screens' wishes into requests and relays the
/// server's callbacks as its own events. The room password is never logged.
/// </summary>
public partial class GamingNetworkManager : Behaviour
{
    private GamingHubClient? gamingHubClient;
    private CreateMatchRequest? createMatchRequest;
    private MatchUpdateRequest? matchUpdateRequest;

    /// <summary>The match server of each environment, handed down by the composition root.</summary>
    public MatchServerAddresses ServerAddresses { get; set; } = new();

    public GamingHubClient? HubClient => gamingHubClient;

    public Entity? PlayerObject { get; set; }

    /// <summary>
    /// CreateAllPlayerCharactersAsync sets this to the same racer as PlayerObject, or to null when
    /// that racer is not a PlayerEntity.
    /// </summary>
    public PlayerEntity? PlayerEntity { get; set; }

    /// <summary>
    /// The working copy of the room settings, reset on leaving and when the server or network ends
    /// the connection.
    /// </summary>
    public MatchSettingData MatchSettingData { get; set; } = new();

    /// <summary>The password typed for the room to join; cleared after each join attempt.</summary>
    public string? PasswordInput { get; set; }

    public MatchServerConfig.Host SelectHost { get; set; } = MatchServerConfig.Host.Local;

    /// <summary>
    /// Must be set before JoinLobbyAsync, which copies the room's fields from it into the request.
    /// </summary>
    public MatchInstanceData? SelectMatchInstance { get; set; }

    public CreateMatchRequest? LastCreateMatchRequest => createMatchRequest;

    public MatchUpdateRequest? LastMatchUpdateRequest => matchUpdateRequest;

    /// <summary>
    /// Null both without a client and outside a room; RoomId and CurrentMasterDisplayName throw in
    /// those cases instead.
    /// </summary>
    public MatchInstanceData? CurrentMatchInstance => gamingHubClient?.Match;

    public PlayerInstanceData? PlayerEntityData => gamingHubClient?.Self;

    public Guid RoomId => RequireMatch().RoomId;

    public string? CurrentMasterDisplayName => RequireMatch().Players?.FirstOrDefault(p => p is { IsMaster: true })?.DisplayName;

    public string? UserId => NakamaService?.UserData.Id;

    /// <summary>The back end of the signed-in player; handed in by the composition root.</summary>
    public NakamaService? NakamaService { get; set; }

    /// <summary>Handed in by the composition root.</summary>
    public SceneNavigator? SceneNavigator { get; set; }

    /// <summary>The build's choice of match server; handed in by the composition root.</summary>
    public BuildConfig? BuildConfig { get; set; }

    public async Task InitializeAsync()
    {
        if (gamingHubClient is not null)
        {
            // Awaited so that the old connection and channel are closed before the next client is
            // made.
            await DisposeAsync();
        }

        if (BuildConfig is { } build)
        {
            // The build's host overrides whatever SelectHost held; without a BuildConfig the
            // earlier choice stands.
            SelectHost = build.MatchServerHost;
        }

        Log.Info(SelectHost.ToString());
        gamingHubClient = NewClient(SelectHost);
    }

    public async Task DisposeAsync()
    {
        Log.Info("DisposeAsync...");
        if (gamingHubClient is { } client)
        {
            await client.DisposeAndShutdownAsync();
        }

        gamingHubClient = null;
        Log.Info("DisposeAsync done.");
    }

    public void ChangeSelectHost(MatchServerConfig.Host host)
    {
        // The same host with no client, as after DisposeAsync, still falls through and gets a new
        // one.
        if (host == SelectHost && gamingHubClient is not null)
        {
            return;
        }

        if (gamingHubClient is { } old)
        {
            // This method cannot await, so the shutdown runs on its own. The text is built before
            // SelectHost changes and therefore names the old host.
            old.DisposeAndShutdownAsync().Forget("Closing the match client of " + SelectHost);
        }

        SelectHost = host;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Changing host to {0}", host));
        // The new client has no callbacks bound until the next ConnectAsync calls SubscribeEvents.
        gamingHubClient = NewClient(host);
    }

    public void SetSelectedMatch(MatchInstanceData matchInstanceData) => SelectMatchInstance = matchInstanceData;

    public Task<MatchInstanceData[]?> GetMatchListAsync(ListMatchRequest request) => RequireClient().GetMatchListAsync(request);

    public async Task CreateLobbyAsync(MatchSettingData settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var user = RequireUser();
        // A null or empty room name falls back to the username: "Ann" gives "Ann's Room".
        var request = new CreateMatchRequest
        {
            RoomId = Guid.Empty,
            UserId = user.Id,
            DisplayName = user.DisplayName,
            RoomName = string.IsNullOrEmpty(settings.RoomName) ? user.Username + "'s Room" : settings.RoomName,
            Password = settings.RoomPassword,
            GameMode = settings.GameMode,
            StageId = settings.StageId,
            MaxPlayer = settings.MaxPlayer,
            InGameItems = settings.InGameItems,
        };
        // Stored before connecting, so LastCreateMatchRequest also shows an attempt that failed.
        createMatchRequest = request;
        await ConnectAsync(client => client.CreateMatchAsync(request));
    }

    public async Task JoinLobbyAsync()
    {
        // Both checks come before the password is cleared, so a call that stops here leaves the
        // typed text in place.
        var user = RequireUser();
        var room = SelectMatchInstance ?? throw new InvalidOperationException("No room was chosen to join.");
        var request = new JoinMatchRequest
        {
            RoomId = room.RoomId, RoomName = room.RoomName, GameMode = room.GameMode, StageId = room.StageId,
            MaxPlayer = room.MaxPlayer, InGameItems = room.InGameItems, Password = PasswordInput,
            UserId = user.Id, DisplayName = user.DisplayName,
        };
        // The typed password serves this one attempt; it is not kept for the next room.
        PasswordInput = null;
        try
        {
            await ConnectAsync(client => client.JoinMatchAsync(request));
        }
        catch (Exception)
        {
            Log.Warning("Failed to connection to server.");
            throw;
        }
    }

    public async Task QuickJoinAsync()
    {
        var user = RequireUser();
        var request = new QuickJoinMatchRequest { UserId = user.Id, DisplayName = user.DisplayName };
        try
        {
            await ConnectAsync(client => client.QuickJoinMatchAsync(request));
        }
        catch (Exception exception)
        {
            Log.Warning("Failed to connection to server.");
            Log.Warning($"{exception.GetType().Name}: {exception.Message}");
            throw;
        }
    }

    public async Task EnterParkAsync()
    {
        try
        {
            await ConnectAsync(client =>
            {
                // Checked inside the callback, so a missing sign-in surfaces after the callbacks
                // are bound and is logged below like a failed connection.
                var user = RequireUser();
                return client.EnterParkAsync(new EnterParkRequest { UserId = user.Id, DisplayName = user.DisplayName });
            });
        }
        catch (Exception)
        {
            Log.Warning("Failed to connection to server.");
            throw;
        }
    }

    public Task LeaveParkAsync() => LeaveWithAsync("LeaveParkAsync", client => client.LeaveParkAsync());

    public Task LeaveAsync() => LeaveWithAsync("LeaveAsync", client => client.LeaveAsync());

    /// <summary>The current room's settings, the player limit included; the password only for the host.</summary>
    public async Task<MatchSettingData> GetMatchSettingAsync()
    {
        var settings = new MatchSettingData();
        // Outside a room the caller gets fresh default settings, not null.
        if (gamingHubClient is not { Match: { } match } client)
        {
            return settings;
        }

        settings.StageId = match.StageId;
        settings.RoomName = match.RoomName;
        settings.GameMode = match.GameMode;
        settings.InGameItems = match.InGameItems;
        settings.MaxPlayer = match.MaxPlayer;
        // Only the host's client asks the server. GetPassword turns a failure into the empty text,
        // so this line does not throw for a failed call.
        settings.RoomPassword = client.Self is { IsMaster: true } ? await client.GetPassword() : string.Empty;
        return settings;
    }

    /// <summary>The host changes the room; the settings given carry the player limit the room keeps.</summary>
    public async Task ChangeMatchSettingAsync(MatchSettingData settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        // Copied before the checks and the request, so these values stay in MatchSettingData even
        // when the call throws.
        MatchSettingData.RoomName = settings.RoomName;
        MatchSettingData.RoomPassword = settings.RoomPassword;
        MatchSettingData.GameMode = settings.GameMode;
        MatchSettingData.StageId = settings.StageId;
        MatchSettingData.InGameItems = settings.InGameItems;
        MatchSettingData.MaxPlayer = settings.MaxPlayer;
        var client = gamingHubClient ?? throw new InvalidOperationException("Connection is not established");
        // Unlike creating a room, changing one has no fallback name.
        if (string.IsNullOrEmpty(MatchSettingData.RoomName))
        {
            throw new InvalidOperationException("RoomName can't be empty");
        }

        var request = new MatchUpdateRequest
        {
            RoomId = client.Match?.RoomId ?? throw new InvalidOperationException("Not in a room."),
            RoomName = MatchSettingData.RoomName,
            Password = MatchSettingData.RoomPassword,
            GameMode = MatchSettingData.GameMode,
            StageId = MatchSettingData.StageId,
            MaxPlayer = MatchSettingData.MaxPlayer,
            InGameItems = MatchSettingData.InGameItems,
        };
        matchUpdateRequest = request;
        // The client replaces its Match with the answer, so ToString below and the handlers raised
        // after it read the updated room.
        await client.UpdateMatchSettingAsync(request);
        Log.Info("Change room setting success");
        Log.Debug("Room attribute: " + ToString(), nameof(ChangeMatchSettingAsync));
        // Handlers are started but not awaited. The server's settings callback raises the same
        // event.
        RaiseMatchSettingUpdate();
    }

    /// <summary>The current match connection was ended by the server or the network; asks nothing of the server.</summary>
    public bool IsConnectionLost => gamingHubClient?.ConnectionLost == true;

    public Task<bool> IsConnectedAsync() => gamingHubClient is { } client ? client.IsConnectedAsync() : Task.FromResult(false);

    public void GameModeChange(GameMode mode)
    {
        if (mode != MatchSettingData.GameMode)
        {
            MatchSettingData.GameMode = mode;
        }
    }

    /// <summary>
    /// Goes into the log after a settings change, so it must stay free of the room password.
    /// </summary>
    public override string ToString() => CurrentMatchInstance is { } match
        ? string.Format(CultureInfo.InvariantCulture, "MapId: {0}, Name: {1}, Mode: {2}", match.StageId, match.RoomName, match.GameMode)
        : "MapId: , Name: , Mode: ";

    protected override void OnDestroy()
    {
        if (gamingHubClient is { } client)
        {
            // Cleared before the shutdown starts, so the disconnect watcher no longer finds this
            // client to be the current one.
            gamingHubClient = null;
            client.DisposeAndShutdownAsync().Forget("Closing the match client");
        }
    }

    /// <summary>
    /// The token is read through the delegate at every connect, so a later sign-in is picked up
    /// without a new client. A null token makes the entry throw.
    /// </summary>
    private GamingHubClient NewClient(MatchServerConfig.Host host) =>
        new(host, ServerAddresses, () => NakamaService?.Session?.AuthToken);

    private GamingHubClient RequireClient() =>
        gamingHubClient ?? throw new InvalidOperationException("The match client is not initialised.");

    private MatchInstanceData RequireMatch() =>
        CurrentMatchInstance ?? throw new InvalidOperationException("Not in a room.");

    /// <summary>
    /// A missing service, missing user data, and a null or empty id all count as not signed in.
    /// </summary>
    private NakamaUserData RequireUser() =>
        NakamaService?.UserData is { Id.Length: > 0 } user ? user : throw new InvalidOperationException("No player is signed in.");

    private async Task ConnectAsync(Func<GamingHubClient, Task> enter)
    {
        var client = RequireClient();
        // Bound before the request goes out, so callbacks arriving while the entry is pending
        // already reach the relays.
        SubscribeEvents();
        Log.Info("Connecting to the server...");
        await enter(client);
        // Started only after a successful entry, because it waits on the connection open at that
        // moment; a refused entry closes its own connection. Each entry gets its own watcher, and
        // one whose connection was replaced returns without touching the new room's racers.
        RegisterDisconnectEventAsync(client).Forget("Watching the match connection");
        Log.Info("Connection is established.");
    }

    private async Task LeaveWithAsync(string operation, Func<GamingHubClient, Task> leave)
    {
        Log.Info(operation + "...");
        MatchSettingData.Reset();
        // Dropped before the request, so room events arriving during the leave reach no screen.
        // Screens must subscribe again for the next room.
        RemoveSubscribes();
        // The client clears its match and own record even when leaving fails, then rethrows, so
        // the line below is logged only on success.
        await leave(RequireClient());
        Log.Info(operation + " done.");
    }
}
